using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Media;

namespace Cancha.Platform.Desktop;

/// <summary>The desktop's media facilities, registered on a runtime by the host.</summary>
public static class DesktopMedia
{
    /// <summary>
    /// Video over the system's libvlc (a runtime whose libvlc is missing gets a back end that says so in each
    /// player). Call once per runtime, before the scenes are built.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var video = new VlcVideoBackend();
        if (video.Unavailable is not null)
        {
            runtime.Log.Warning("video unavailable: " + video.Unavailable);
        }
        runtime.Services.Set<IVideoBackend>(video);
    }
}
