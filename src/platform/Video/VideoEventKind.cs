namespace Cancha.Platform.Video;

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
