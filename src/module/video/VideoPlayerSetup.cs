using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Module.Video;

/// <summary>
/// Shows a thumbnail until the video plays, then the video's surface; back to the thumbnail (freeing the
/// surface) when it stops. The swap happens once per change of the playing state.
/// </summary>
public sealed class VideoPlayerSetup : Component
{
    public RenderTexture? renderTexture;
    public RawImage? rawImageVideo;
    public Image? imageThumbnail;
    public string thumbnailURL = "";
    public LoadImageFromURL? loadImage;
    public VideoPlayer? player;

    public override void OnStarted() => SetImageThumbnail();

    public void SetImageThumbnail()
    {
        loadImage!.SetPlayOnAwake(false);
        loadImage.SetURL(thumbnailURL);
        loadImage.GetImageComponent(imageThumbnail);
        loadImage.SetImage();
    }

    public override void OnFrame()
    {
        if (player!.IsPlaying)
        {
            SetVideoImage();
        }
        else
        {
            ResetRenderTexture();
        }
    }

    public void SetVideoImage()
    {
        if (imageThumbnail!.IsActive)
        {
            imageThumbnail.Enabled = false;
            rawImageVideo!.Enabled = true;
        }
    }

    public void ResetRenderTexture()
    {
        if (!imageThumbnail!.IsActive)
        {
            imageThumbnail.Enabled = true;
            renderTexture?.Release();
            rawImageVideo!.Enabled = false;
        }
    }
}
