using Cancha.Platform.Core;

namespace Cancha.Platform.Video;

/// <summary>
/// A video back end for headless runs that cannot decode: it records what its players ask and lets a test
/// (or a headless host) say what the "decoder" does: start, deliver a picture, fail, end. Events go through the
/// frame queue like a real decoder's.
/// </summary>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private readonly List<ScriptedVideoDecoder> decoders = new();

    /// <summary>Play every opened source at once: a Playing event and a first picture on the next frame.</summary>
    public bool StartsAtOnce { get; set; } = true;

    /// <summary>Sources whose location contains one of these fail when opened.</summary>
    public List<string> FailingLocations { get; } = new();

    public string? Unavailable { get; set; }

    public IReadOnlyList<ScriptedVideoDecoder> Decoders => decoders;

    /// <summary>The decoder made last, or null.</summary>
    public ScriptedVideoDecoder? Last => decoders.Count > 0 ? decoders[^1] : null;

    public IVideoDecoder CreateDecoder(FrameQueue frameQueue, Action<VideoEvent> onEvent)
    {
        var d = new ScriptedVideoDecoder(this, frameQueue, onEvent);
        decoders.Add(d);
        return d;
    }
}
