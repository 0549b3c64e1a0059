using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Media;
using Cancha.Platform.Net;
using Cancha.Platform.Video;

namespace Cancha.Platform.Desktop;

/// <summary>The desktop's media facilities, registered on a runtime by the host.</summary>
public static class DesktopMedia
{
    /// <summary>YouTube's lookups, bounded as the module's own requests are (connect, whole request, redirects).</summary>
    private static readonly Lazy<HttpClient> YouTubeHttp = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = WebLimits.Default.ConnectTimeout,
        MaxAutomaticRedirections = WebLimits.Default.MaxRedirects,
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = WebLimits.Default.RequestTimeout,
    });
    private static readonly Lazy<HttpClient> LoopbackHttp = new(() => new HttpClient(NetworkReach.LoopbackOnlyHandler()) { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>
    /// Video over the system's libvlc (a runtime whose libvlc is missing gets a back end that says so in each
    /// player), the YouTube stream resolver and the PNG/JPEG decoder of web pictures. Call once per runtime,
    /// before the scenes are built.
    /// </summary>
    /// <remarks>
    /// With <paramref name="loopbackOnly"/> (the host's --offline) nothing reaches beyond this machine: the
    /// module's HTTP client (made by the module when it sees <see cref="NetworkReach"/>) and the resolver
    /// connect to loopback only, and players refuse other URLs.
    /// </remarks>
    public static void Install(Runtime runtime, bool loopbackOnly = false)
    {
        runtime.Services.Set<IImageDecoder>(new StbImageDecoder());
        runtime.Services.Set(new NetworkReach { LoopbackOnly = loopbackOnly });
        runtime.Services.Set<IYouTubeResolver>(new YouTubeResolver(loopbackOnly ? LoopbackHttp.Value : YouTubeHttp.Value));
        // a missing libvlc is told by each player when it is asked to open a video
        runtime.Services.Set<IVideoBackend>(new VlcVideoBackend());
    }
}
