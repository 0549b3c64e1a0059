using Cancha.Platform.Core;

namespace Cancha.Platform.Media;

/// <summary>Where a video player looks for the path it is given.</summary>
public enum VideoLocation
{
    /// <summary>An absolute file path or a URL (http, https, file and the other schemes the back end knows).</summary>
    AbsolutePathOrUrl,

    /// <summary>A path under the module's shipped assets folder.</summary>
    RelativeToAssets,

    /// <summary>A path under the persistent data folder.</summary>
    RelativeToData,
}

/// <summary>What a decoder opens: a file path or URL, and audio inputs played along with it (a separate sound stream).</summary>
public sealed record VideoSource(string Location)
{
    public IReadOnlyList<string> AudioInputs { get; init; } = [];

    /// <summary>A URL with a scheme of its own (not a plain file path).</summary>
    public bool IsUrl => LooksLikeUrl(Location);

    public static bool LooksLikeUrl(string location) =>
        Uri.TryCreate(location, UriKind.Absolute, out var u) && !u.IsFile && !location.StartsWith('/') && u.Scheme.Length > 1;

    public override string ToString() => Location;
}

public enum VideoEventKind
{
    /// <summary>The media is being opened.</summary>
    Opening,

    /// <summary>Filling the input cache; <see cref="VideoEvent.Progress"/> runs to 100.</summary>
    Buffering,

    /// <summary>The media started playing (the decoder runs; the first picture may still be on its way).</summary>
    Playing,

    /// <summary>The first picture of the media was decoded.</summary>
    FirstFrame,

    Paused,

    Stopped,

    /// <summary>The media played to its end.</summary>
    EndReached,

    /// <summary>The media cannot be played (missing file, unreachable URL, undecodable stream).</summary>
    Error,
}

/// <summary>One change of a decoder, delivered on the frame thread; <see cref="Generation"/> tells which open it belongs to.</summary>
public readonly record struct VideoEvent(VideoEventKind Kind, int Generation, float Progress = 0, string? Message = null);

/// <summary>
/// The video facility of a back end: makes one decoder per video player. The desktop serves it with the
/// system's libvlc; a runtime without one has no video and its players say so.
/// </summary>
public interface IVideoBackend
{
    /// <summary>Why no video can play here (for the log and the player's display); null when video works.</summary>
    string? Unavailable { get; }

    /// <summary>A decoder whose events are posted to <paramref name="frameQueue"/> and handed to <paramref name="onEvent"/> there.</summary>
    IVideoDecoder CreateDecoder(FrameQueue frameQueue, Action<VideoEvent> onEvent);
}

/// <summary>
/// Decodes one video at a time. Pictures arrive on the back end's threads and are handed over through one
/// slot; the frame thread takes the newest with <see cref="TakeFrame"/>. Every operation is called on the
/// frame thread and returns without waiting for the decoder.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens the source, replacing what was open, and starts it; returns the generation of its events.</summary>
    int Open(VideoSource source);

    void Play();

    void Pause();

    /// <summary>Stops playback; a later <see cref="Play"/> starts the media from its beginning.</summary>
    void Stop();

    /// <summary>Starts the media again from its beginning and holds it at its first picture, paused.</summary>
    void ShowStart();

    /// <summary>Copies the newest picture into <paramref name="target"/> (resizing it to the picture) if one arrived since the last call.</summary>
    bool TakeFrame(Texture target);

    /// <summary>Pictures decoded since the last open (counted on the decoder's thread).</summary>
    long FramesDecoded { get; }
}
