/*
 * Fetches a picture over the web and puts it into a UI image. Callers set the address and the
 * target first, then call SetImage, which starts a routine that waits across frames until the
 * download is done. A failed download, or a missing target, is logged and leaves the image
 * unchanged.
 */
using System.Collections;
using System.Drawing;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Routines;
using Cancha.Platform.UI;

namespace Cancha.Module.Video;

/// <summary>Downloads a picture from a URL and shows it in an image at its own pixel size, keeping its aspect.</summary>
public sealed class LoadImageFromURL : Component
{
    public bool playeOnAwake;
    public string URL = "";
    public Image? image;

    /// <summary>Downloads finished so far, with or without a picture (for the scene and tests).</summary>
    public int Finished { get; private set; }

    public override void OnCreated()
    {
        // An image on the same object replaces one assigned earlier, and must be settled before
        // the download starts.
        var own = Object.Find<Image>();
        if (own is not null)
        {
            image = own;
        }
        if (playeOnAwake)
        {
            SetImage();
        }
    }

    public void SetImage() => StartRoutine(DownloadImage());

    public void SetURL(string newURL) => URL = newURL;

    /// <summary>
    /// Only OnCreated reads this flag here, so setting it later starts nothing.
    /// </summary>
    public void SetPlayOnAwake(bool isAwake) => playeOnAwake = isAwake;

    public void GetImageComponent(Image? newImage) => image = newImage;

    private IEnumerator DownloadImage()
    {
        // The address is read once here, whereas the target is read after the wait, so changing it
        // meanwhile redirects the picture.
        var download = WebTextureDownload.Start(Runtime, Runtime.Web(), URL);
        yield return Wait.Until(() => download.IsDone);
        Finished++;
        if (download.IsNetworkError || download.IsHttpError)
        {
            Log.Error($"picture {download.Url}: {download.Error}");
            yield break;
        }
        var texture = download.Texture!;
        if (image is null)
        {
            Log.Error($"picture {download.Url} downloaded, but no image is set to show it");
            yield break;
        }
        var w = texture.Width;
        var h = texture.Height;
        image.Sprite = new Sprite(texture, new RectangleF(0, 0, w, h)) { Pivot = new(0.5f, 0.5f) };
        // A 640 by 360 texture gives a 640 by 360 rect.
        if (image.Rect is { } rect)
        {
            rect.Size = new(w, h);
        }
        image.PreserveAspect = true;
    }
}
