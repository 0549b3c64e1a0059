/*
 * Fetches a picture in a routine and puts it into a UI image. Callers set the URL and the target,
 * then call SetImage; DownloadImage reads the URL when it begins but the target only after the
 * download is done. A failed download is logged and leaves the target as it was.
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
public sealed class LoadImageFromUrl : Component
{
    public bool LoadOnStart { get; set; }
    public string Url { get; set; } = "";
    public Image? Image { get; set; }

    /// <summary>Downloads finished so far, with or without a picture (for the scene and tests).</summary>
    public int Finished { get; private set; }

    public override void OnCreated()
    {
        // An image found through this object replaces one assigned earlier; otherwise the assigned
        // one stays.
        var own = Object.Find<Image>();
        if (own is not null)
        {
            Image = own;
        }
        if (LoadOnStart)
        {
            SetImage();
        }
    }

    public void SetImage() => StartRoutine(DownloadImage());

    public void SetUrl(string newUrl) => Url = newUrl;

    /// <summary>
    /// OnCreated reads this flag, so setting it afterwards starts no download.
    /// </summary>
    public void SetPlayOnAwake(bool isAwake) => LoadOnStart = isAwake;

    /// <summary>
    /// Sets the target, returning nothing; with null, a finished download is logged instead of
    /// shown.
    /// </summary>
    public void GetImageComponent(Image? newImage) => Image = newImage;

    private IEnumerator DownloadImage()
    {
        var download = WebTextureDownload.Start(Runtime, Runtime.Web(), Url);
        yield return Wait.Until(() => download.IsDone);
        // Counted before the checks, since both early exits would skip it.
        Finished++;
        if (download.IsNetworkError || download.IsHttpError)
        {
            Log.Error($"picture {download.Url}: {download.Error}");
            yield break;
        }
        var texture = download.Texture!;
        if (Image is null)
        {
            Log.Error($"picture {download.Url} downloaded, but no image is set to show it");
            yield break;
        }
        var w = texture.Width;
        var h = texture.Height;
        // The sprite spans the whole texture: 640 by 360 pixels gives the rectangle (0, 0, 640,
        // 360), pivoted at its centre.
        Image.Sprite = new Sprite(texture, new RectangleF(0, 0, w, h)) { Pivot = new(0.5f, 0.5f) };
        if (Image.Rect is { } rect)
        {
            rect.Size = new(w, h);
        }
        Image.PreserveAspect = true;
    }
}
