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
    public RenderTexture? RenderTexture { get; set; }
    public RawImage? RawImageVideo { get; set; }
    public Image? ImageThumbnail { get; set; }
    public string ThumbnailUrl { get; set; } = "";
    public LoadImageFromUrl? LoadImage { get; set; }
    public VideoPlayer? Player { get; set; }

    public override void OnStarted() => SetImageThumbnail();

    public void SetImageThumbnail()
    {
        LoadImage!.SetPlayOnAwake(false);
        LoadImage.SetUrl(ThumbnailUrl);
        LoadImage.GetImageComponent(ImageThumbnail);
        LoadImage.SetImage();
    }

    public override void OnFrame()
    {
        if (Player!.IsPlaying)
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
        if (ImageThumbnail!.IsActive)
        {
            ImageThumbnail.Enabled = false;
            RawImageVideo!.Enabled = true;
        }
    }

    public void ResetRenderTexture()
    {
        if (!ImageThumbnail!.IsActive)
        {
            ImageThumbnail.Enabled = true;
            RenderTexture?.Release();
            RawImageVideo!.Enabled = false;
        }
    }
}
