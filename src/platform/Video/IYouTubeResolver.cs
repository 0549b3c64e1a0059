namespace Cancha.Platform.Video;

/// <summary>Turns a YouTube watch-page link into a source the video player can open.</summary>
public interface IYouTubeResolver
{
    /// <summary>The video id in a watch-page link (or a short, embed or bare-id link), or null when there is none.</summary>
    string? VideoIdOf(string link);

    /// <summary>
    /// Asks YouTube for the video's streams and picks one with picture and sound (or a picture stream with a
    /// sound stream beside it). Throws <see cref="YouTubeResolveException"/> with a readable reason on failure.
    /// </summary>
    Task<VideoSource> ResolveAsync(string link, CancellationToken ct = default);
}
