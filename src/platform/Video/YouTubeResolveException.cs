namespace Cancha.Platform.Video;

/// <summary>A watch-page link that could not be turned into a stream; <see cref="IsOffline"/> when the network was not there.</summary>
public sealed class YouTubeResolveException(string message, Exception? inner = null, bool offline = false) : Exception(message, inner)
{
    public bool IsOffline { get; } = offline;
}
