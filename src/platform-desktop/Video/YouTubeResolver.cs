using Cancha.Platform.Video;
using YoutubeExplode;
using YoutubeExplode.Exceptions;
using YoutubeExplode.Videos;
using YoutubeExplode.Videos.Streams;

namespace Cancha.Platform.Desktop.Video;

/// <summary>
/// The YouTube stream resolver over YoutubeExplode. YouTube serves picture and sound together for few videos
/// now; when it does not, the best picture-only stream that libvlc decodes goes with the best sound-only
/// stream, the sound added to the media as an extra input.
/// </summary>
public sealed class YouTubeResolver(HttpClient http) : IYouTubeResolver
{
    /// <summary>Tallest picture chosen when there is a choice; the surface is scaled down to 1080 lines anyway.</summary>
    public const int PreferredMaxHeight = 1080;

    public string? VideoIdOf(string link) => VideoId.TryParse(link?.Trim() ?? "")?.Value;

    public async Task<VideoSource> ResolveAsync(string link, CancellationToken ct = default)
    {
        var id = VideoIdOf(link) ?? throw new YouTubeResolveException($"no YouTube video id in \"{link}\"");
        StreamManifest manifest;
        try
        {
            var client = new YoutubeClient(http);
            manifest = await client.Videos.Streams.GetManifestAsync(id, ct).ConfigureAwait(false);
        }
        catch (VideoUnplayableException ex)
        {
            throw new YouTubeResolveException($"video {id} cannot be played: {ex.Message}", ex);
        }
        catch (RequestLimitExceededException ex)
        {
            throw new YouTubeResolveException($"YouTube refused more requests for now (video {id})", ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or YoutubeExplodeException or TaskCanceledException or InvalidOperationException or FormatException or System.Text.Json.JsonException)
        {
            throw new YouTubeResolveException($"the streams of video {id} could not be read: {ex.GetType().Name}: {ex.Message}", ex, IsNetworkDown(ex));
        }
        return Pick(manifest.GetMuxedStreams(), manifest.GetVideoOnlyStreams(), manifest.GetAudioOnlyStreams())
            ?? throw new YouTubeResolveException($"video {id} has no stream this player can play");
    }

    /// <summary>No connection could be made at all (no route, no name service, a refused or offline-only handler), as opposed to YouTube answering badly.</summary>
    internal static bool IsNetworkDown(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError } or System.Net.Sockets.SocketException)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The highest-quality stream with picture and sound; else the best decodable picture stream with the best sound stream; else null.</summary>
    internal static VideoSource? Pick(IEnumerable<MuxedStreamInfo> muxed, IEnumerable<VideoOnlyStreamInfo> videoOnly, IEnumerable<AudioOnlyStreamInfo> audioOnly)
    {
        var both = muxed.Where(s => CodecRank(s.VideoCodec) >= 0).TryGetWithHighestVideoQuality();
        if (both is not null)
        {
            return new VideoSource(both.Url);
        }
        var pictures = videoOnly.Where(s => CodecRank(s.VideoCodec) >= 0).ToList();
        var picture = pictures
            .OrderBy(s => s.VideoQuality.MaxHeight > PreferredMaxHeight ? 1 : 0)
            .ThenByDescending(s => s.VideoQuality.MaxHeight)
            .ThenByDescending(s => s.VideoQuality.Framerate)
            .ThenBy(s => CodecRank(s.VideoCodec))
            .ThenByDescending(s => s.Bitrate.BitsPerSecond)
            .FirstOrDefault();
        var sound = audioOnly
            .OrderByDescending(s => s.Bitrate.BitsPerSecond)
            .FirstOrDefault();
        if (picture is null || sound is null)
        {
            return null;
        }
        return new VideoSource(picture.Url) { AudioInputs = [sound.Url] };
    }

    /// <summary>How much the player likes a video codec (lower is better); -1 for one it cannot decode.</summary>
    internal static int CodecRank(string codec)
    {
        var c = codec.ToLowerInvariant();
        return c.StartsWith("avc1", StringComparison.Ordinal) ? 0
            : c.StartsWith("vp9", StringComparison.Ordinal) || c.StartsWith("vp09", StringComparison.Ordinal) ? 1
            : c.StartsWith("vp8", StringComparison.Ordinal) ? 2
            : c.StartsWith("mp4v", StringComparison.Ordinal) ? 3
            : c.StartsWith("av01", StringComparison.Ordinal) ? 4
            : -1;
    }
}
