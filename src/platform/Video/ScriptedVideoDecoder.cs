using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.Video;

/// <summary>One scripted decoder: a log of the calls made to it and the means to raise its events.</summary>
public sealed class ScriptedVideoDecoder : IVideoDecoder
{
    private readonly ScriptedVideoBackend backend;
    private readonly FrameQueue queue;
    private readonly Action<VideoEvent> onEvent;
    private (int W, int H, Color C)? pendingFrame;
    private int generation;

    internal ScriptedVideoDecoder(ScriptedVideoBackend backend, FrameQueue queue, Action<VideoEvent> onEvent)
    {
        this.backend = backend;
        this.queue = queue;
        this.onEvent = onEvent;
    }

    /// <summary>Every call in order: "open LOCATION", "play", "pause", "stop", "show start", "seek MS", "captions on" or "captions off", "dispose" (the sound is in <see cref="Sound"/>).</summary>
    public List<string> Calls { get; } = new();

    public VideoSource? Source { get; private set; }

    public bool IsDisposed { get; private set; }

    public long FramesDecoded { get; private set; }

    /// <summary>Where the "media" is; a test moves it as a playing decoder would.</summary>
    public long TimeMs { get; set; }

    public long LengthMs { get; set; } = 30_000;

    public bool IsSeekable { get; set; } = true;

    public (int Volume, bool Muted)? Sound { get; private set; }

    public bool? CaptionsShown { get; private set; }

    public void Seek(long ms)
    {
        Calls.Add("seek " + ms);
        TimeMs = ms;
    }

    public void SetSound(int volume, bool muted)
    {
        Sound = (muted ? 0 : volume, muted);
    }

    public void ShowCaptions(bool shown)
    {
        Calls.Add(shown ? "captions on" : "captions off");
        CaptionsShown = shown;
    }

    /// <summary>What a real decoder does at the end of the media.</summary>
    public void End()
    {
        TimeMs = LengthMs;
        Raise(VideoEventKind.EndReached);
    }

    public int Open(VideoSource source)
    {
        TimeMs = 0;
        Source = source;
        Calls.Add("open " + source.Location);
        FramesDecoded = 0;
        generation++;
        Raise(VideoEventKind.Opening);
        if (backend.FailingLocations.Any(source.Location.Contains))
        {
            Raise(VideoEventKind.Error, "cannot open " + source.Location);
        }
        else if (backend.StartsAtOnce)
        {
            Start();
        }
        return generation;
    }

    /// <summary>What a real decoder does once the media is ready: Playing, then the first picture.</summary>
    public void Start(int width = 64, int height = 36)
    {
        Raise(VideoEventKind.Playing);
        DeliverFrame(width, height, Color.FromArgb(255, 200, 40, 40));
        Raise(VideoEventKind.FirstFrame);
    }

    public void DeliverFrame(int width, int height, Color color)
    {
        // Replaces a picture not yet taken, though both count: two deliveries before one TakeFrame
        // give FramesDecoded 2 and one picture.
        pendingFrame = (width, height, color);
        FramesDecoded++;
    }

    public void Raise(VideoEventKind kind, string? message = null)
    {
        // Built before posting, so an Open that runs before the queue does cannot change this
        // event's generation.
        var e = new VideoEvent(kind, generation, kind == VideoEventKind.Buffering ? 50 : 0, message);
        queue.Post(() => onEvent(e));
    }

    public void Play()
    {
        Calls.Add("play");
        if (TimeMs >= LengthMs)
        {
            // from the end, play starts again from the beginning
            TimeMs = 0;
            if (backend.StartsAtOnce)
            {
                Start();
            }
        }
    }

    public void Pause() => Calls.Add("pause");

    public void Stop() => Calls.Add("stop");

    /// <summary>
    /// Keeps the generation and raises no Playing event, only FirstFrame.
    /// </summary>
    public void ShowStart()
    {
        Calls.Add("show start");
        if (backend.StartsAtOnce)
        {
            DeliverFrame(64, 36, Color.FromArgb(255, 40, 200, 40));
            Raise(VideoEventKind.FirstFrame);
        }
    }

    public bool TakeFrame(Texture target)
    {
        if (pendingFrame is not { } f)
        {
            return false;
        }
        pendingFrame = null;
        target.Resize(f.W, f.H);
        target.Fill(f.C);
        return true;
    }

    public void Dispose()
    {
        lock (Calls)
        {
            Calls.Add("dispose");
            IsDisposed = true;
        }
    }
}
