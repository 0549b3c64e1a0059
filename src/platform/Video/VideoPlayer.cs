using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Platform.Video;

/// <summary>
/// Plays one video at a time into <see cref="Surface"/>, shown by <see cref="Display"/>. Open a path or URL
/// with automatic start; play, pause, rewind (staying paused) and close; a disabled player shows and plays
/// nothing until it is enabled again. The decoding runs in the runtime's <see cref="IVideoBackend"/>; the
/// newest picture is copied into the surface once a frame, after all per-frame work and before drawing.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Shown in the player's area when a video cannot play; the product sets its own words.</summary>
    public string CannotPlayText { get; set; } = "This video cannot be played";

    /// <summary>Shown in the player's area when this machine has no video decoder; the product sets its own words.</summary>
    public string UnavailableText { get; set; } = "Video is not available on this machine";

    /// <summary>Shown in the player's area when a video is on the internet and the program may not reach it; the product sets its own words.</summary>
    public string OfflineText { get; set; } = "This video needs the internet";

    /// <summary>The location kind of <see cref="Path"/> and of paths opened without one.</summary>
    public VideoLocation Location { get; set; } = VideoLocation.AbsolutePathOrUrl;

    /// <summary>The video opened by <see cref="OpenConfigured"/> (and when created, with <see cref="OpenWhenCreated"/>).</summary>
    public string Path { get; set; } = "";

    public bool AutoStart { get; set; } = true;

    public bool OpenWhenCreated { get; set; }

    /// <summary>Start again from the beginning at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>The on-screen display; its colour is the tint.</summary>
    public RawImage? Display { get; set; }

    /// <summary>Where a message goes (cannot play, no video here); made on the display when unset.</summary>
    public Label? MessageLabel { get; set; }

    /// <summary>The surface the video is drawn into; made when the player is created if the scene sets none.</summary>
    public RenderTexture? Surface { get; set; }

    /// <summary>Base folder of <see cref="VideoLocation.RelativeToAssets"/>.</summary>
    public string AssetsFolder { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The captions of a URL that has no subtitle file beside it (a catalogue names them), or null.</summary>
    public Func<string, string?>? CaptionsOf { get; set; }

    private IVideoDecoder? decoder;
    private bool backendChecked;
    private int generation;
    private PlayState state = PlayState.Closed;
    private bool hasPicture;
    private bool pauseWhenStarted;
    private bool pauseAtFirstFrame;
    private bool resumeWhenEnabled;
    private VideoSource? pendingOpen;
    private float bufferingProgress = 100;
    private bool playingLogged;
    private int decodersMade;
    private int volume = 100;
    private bool muted;
    private bool captionsShown = true;
    private long pendingSeekMs = -1;
    private double seekTarget;
    private double seekShownUntil = double.NegativeInfinity;

    private enum PlayState
    {
        Closed,
        Opening,
        Playing,
        Paused,
        Stopped,
        Ended,
        Failed,
    }

    /// <summary>The first picture of the open video arrived; raised on the frame thread.</summary>
    public event Action<VideoPlayer>? FirstFrameArrived;

    /// <summary>The open video cannot play; raised on the frame thread with the reason.</summary>
    public event Action<VideoPlayer, string>? Failed;

    /// <summary>The path or URL that is open (as given to the decoder), or null.</summary>
    public string? OpenLocation { get; private set; }

    public VideoSource? OpenSource { get; private set; }

    public bool IsOpen => state != PlayState.Closed;

    /// <summary>The open video has started decoding (it plays or could play at once).</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Opening, or waiting for the first picture or for the input cache to fill.</summary>
    public bool IsBuffering => state == PlayState.Opening || (state == PlayState.Playing && (!hasPicture || bufferingProgress < 100));

    /// <summary>Pictures arrive and are shown: started, not paused, stopped, ended or failed.</summary>
    public bool IsPlaying => state == PlayState.Playing && hasPicture && IsActive;

    public bool IsPaused => state == PlayState.Paused;

    public bool HasEnded => state == PlayState.Ended;

    public bool HasFailed => state == PlayState.Failed;

    /// <summary>The last open was refused because the program may not reach beyond this machine.</summary>
    public bool FailedOffline { get; private set; }

    /// <summary>The last failure of this player (cannot play, no video here), or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The message shown in the player's area, or null.</summary>
    public string? Message { get; private set; }

    /// <summary>Pictures copied into the surface since the player was created.</summary>
    public long FramesShown { get; private set; }

    public long FramesDecoded => decoder?.FramesDecoded ?? 0;

    public Color Tint => Display?.Color ?? Color.White;

    /// <summary>Sound level from 0 to 100; kept for every video this player opens.</summary>
    public int Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 100);
            decoder?.SetSound(volume, muted);
        }
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            decoder?.SetSound(volume, muted);
        }
    }

    /// <summary>The sound level and mute as the decoder reports them, or null (no video open, no sound output).</summary>
    public (int Volume, bool Muted)? DecoderSound => decoder?.Sound;

    /// <summary>Whether the open video has captions to show.</summary>
    public bool HasCaptions => OpenSource?.Captions is not null;

    /// <summary>Captions are shown when the video has them; on by default.</summary>
    public bool CaptionsShown
    {
        get => captionsShown;
        set
        {
            captionsShown = value;
            if (decoder is not null && HasCaptions && IsPrepared)
            {
                decoder.ShowCaptions(value);
            }
        }
    }

    /// <summary>The open video's length in seconds; 0 while it is not known (or for a live stream).</summary>
    public double Duration => decoder is not null && state is not (PlayState.Closed or PlayState.Failed) ? Math.Max(0, decoder.LengthMs) / 1000.0 : 0;

    /// <summary>The open video can jump to another time: it has a known length and its source allows it.</summary>
    public bool CanSeek => IsPrepared && Duration > 0 && decoder!.IsSeekable;

    /// <summary>Where playback is, in seconds from the start (the end once ended; the target just after a jump).</summary>
    public double Position
    {
        get
        {
            if (decoder is null || state is PlayState.Closed or PlayState.Failed)
            {
                return 0;
            }
            if (state == PlayState.Ended)
            {
                return Duration;
            }
            if (pendingSeekMs >= 0 || Runtime.Clock.RealTime < seekShownUntil)
            {
                // the decoder reports the new time a moment after the jump
                return seekTarget;
            }
            return Math.Max(0, decoder.TimeMs) / 1000.0;
        }
    }

    /// <summary>
    /// Jumps to a time, clamped to the video; playing stays playing, paused shows the picture there, and an
    /// ended video plays again from that time. Returns false (and moves nothing) when the video cannot jump.
    /// </summary>
    public bool Seek(double seconds)
    {
        if (decoder is null || state is PlayState.Closed or PlayState.Failed or PlayState.Opening || !CanSeek)
        {
            Log.Info($"video: cannot seek {OpenLocation ?? "(nothing open)"}");
            return false;
        }
        var target = Math.Clamp(seconds, 0, Duration);
        seekTarget = target;
        seekShownUntil = Runtime.Clock.RealTime + 0.75;
        Log.Info($"video: seek to {(int)Math.Round(target, MidpointRounding.AwayFromZero)} s");
        var ms = (long)Math.Round(target * 1000);
        if (state == PlayState.Ended)
        {
            // an ended libvlc player takes no jump: play it again and jump once it plays
            pendingSeekMs = ms;
            Play();
            return true;
        }
        decoder.Seek(ms);
        return true;
    }

    public override void OnCreated()
    {
        Surface ??= new RenderTexture(16, 9) { Name = Object.Name + " surface" };
        if (Display is not null)
        {
            Display.Texture = Surface;
        }
        if (OpenWhenCreated && Path.Length > 0)
        {
            OpenMedia(Location, Path, AutoStart);
        }
    }

    public override void OnEnabled()
    {
        if (Display is not null)
        {
            Display.Texture = Surface;
        }
        if (pendingOpen is { } source)
        {
            pendingOpen = null;
            StartDecoder(source);
        }
        else if (resumeWhenEnabled && decoder is not null && state == PlayState.Playing)
        {
            decoder.Play();
        }
        resumeWhenEnabled = false;
    }

    public override void OnDisabled()
    {
        // a disabled player shows and plays nothing; it picks up where it was when enabled again
        if (Display is not null)
        {
            Display.Texture = null;
        }
        if (decoder is not null && state is PlayState.Playing or PlayState.Opening)
        {
            decoder.Pause();
            resumeWhenEnabled = true;
        }
    }

    public override void OnAfterFrame()
    {
        if (decoder is not null && Surface is not null && decoder.TakeFrame(Surface))
        {
            FramesShown++;
        }
    }

    public override void OnDestroyed() => Close();

    /// <summary>Opens <see cref="Path"/> with <see cref="Location"/>.</summary>
    public bool OpenConfigured(bool autoStart = true) => OpenMedia(Location, Path, autoStart);

    /// <summary>
    /// Opens a video, replacing the open one, and starts it once it is ready when <paramref name="autoStart"/>
    /// is set. Returns false when nothing could be opened (no path, no video on this machine).
    /// </summary>
    public bool OpenMedia(VideoLocation location, string path, bool autoStart = true) =>
        OpenSourceNow(string.IsNullOrWhiteSpace(path) ? null : SourceOf(Resolve(location, path)), autoStart);

    /// <summary>A path or URL with its captions: a subtitle file beside a local file, else what <see cref="CaptionsOf"/> names.</summary>
    public VideoSource SourceOf(string location) =>
        new(location) { Captions = CaptionFiles.BesideOf(location) ?? CaptionsOf?.Invoke(location) };

    /// <summary>Opens a source made elsewhere (a resolved stream with separate sound).</summary>
    public bool OpenMedia(VideoSource source, bool autoStart = true) => OpenSourceNow(source, autoStart);

    private bool OpenSourceNow(VideoSource? source, bool autoStart)
    {
        if (source is null)
        {
            Log.Error($"video not opened: no path given to '{Object.Name}'");
            return false;
        }
        CloseDecoder();
        FailedOffline = false;
        if (Runtime.Services.Find<Net.NetworkReach>() is { } reach && !(reach.Allows(source.Location) && source.AudioInputs.All(reach.Allows) && (source.Captions is null || reach.Allows(source.Captions))))
        {
            OpenSource = source;
            OpenLocation = source.Location;
            FailedOffline = true;
            state = PlayState.Failed;
            LastError = "offline: it is beyond this machine";
            Log.Error($"video cannot play: {source.Location}: {LastError}");
            ShowMessage(OfflineText);
            return false;
        }
        if (!EnsureDecoder())
        {
            return false;
        }
        OpenSource = source;
        OpenLocation = source.Location;
        state = PlayState.Opening;
        hasPicture = false;
        IsPrepared = false;
        LastError = null;
        bufferingProgress = 100;
        pendingSeekMs = -1;
        seekShownUntil = double.NegativeInfinity;
        pauseWhenStarted = !autoStart;
        pauseAtFirstFrame = false;
        playingLogged = false;
        ShowMessage(null);
        Log.Info("video open: " + source.Location);
        if (IsActive)
        {
            StartDecoder(source);
        }
        else
        {
            pendingOpen = source;
        }
        return true;
    }

    private void StartDecoder(VideoSource source)
    {
        generation = decoder!.Open(source);
        // a libvlc player is reused from video to video: each takes this player's sound
        decoder.SetSound(volume, muted);
    }

    /// <summary>Resumes a paused video, or starts a stopped or ended one from its beginning.</summary>
    public void Play()
    {
        pauseWhenStarted = false;
        pauseAtFirstFrame = false;
        if (decoder is null)
        {
            return;
        }
        switch (state)
        {
            case PlayState.Paused:
            case PlayState.Stopped:
            case PlayState.Ended:
                if (IsActive)
                {
                    decoder.Play();
                }
                else
                {
                    resumeWhenEnabled = true;
                }
                state = PlayState.Playing;
                break;
        }
    }

    public void Pause()
    {
        if (decoder is null)
        {
            return;
        }
        switch (state)
        {
            case PlayState.Opening:
                // the decoder may not take a pause before it plays: pause as soon as it starts
                pauseWhenStarted = true;
                state = PlayState.Paused;
                break;
            case PlayState.Playing:
                decoder.Pause();
                state = PlayState.Paused;
                break;
        }
        resumeWhenEnabled = false;
    }

    /// <summary>Goes back to the start; with <paramref name="pause"/> it shows the first picture and stays paused.</summary>
    public void Rewind(bool pause = true)
    {
        if (decoder is null || state is PlayState.Closed or PlayState.Failed)
        {
            return;
        }
        if (pause)
        {
            decoder.ShowStart();
        }
        else
        {
            decoder.Stop();
            decoder.Play();
        }
        pauseWhenStarted = false;
        pauseAtFirstFrame = pause;
        hasPicture = false;
        state = pause ? PlayState.Stopped : PlayState.Playing;
    }

    /// <summary>Stops and releases the open video; the surface keeps its last picture.</summary>
    public void Close()
    {
        CloseDecoder();
        ShowMessage(null);
    }

    private void CloseDecoder()
    {
        pendingOpen = null;
        if (decoder is not null)
        {
            var d = decoder;
            decoder = null;
            // stopping a network stream can take a while: release it off the frame thread
            Task.Run(d.Dispose);
        }
        state = PlayState.Closed;
        OpenLocation = null;
        OpenSource = null;
        hasPicture = false;
        IsPrepared = false;
        pauseWhenStarted = false;
        pauseAtFirstFrame = false;
        resumeWhenEnabled = false;
    }

    public void SetTint(Color tint)
    {
        if (Display is not null)
        {
            Display.Color = tint;
        }
    }

    /// <summary>The full path or URL of a video by its location kind.</summary>
    public string Resolve(VideoLocation location, string path) => location switch
    {
        VideoLocation.RelativeToAssets => System.IO.Path.GetFullPath(System.IO.Path.Combine(AssetsFolder, path)),
        VideoLocation.RelativeToData => System.IO.Path.GetFullPath(System.IO.Path.Combine(Runtime.Paths.DataFolder, path)),
        _ => path,
    };

    private bool EnsureDecoder()
    {
        if (decoder is not null)
        {
            return true;
        }
        var backend = Runtime.Services.Find<IVideoBackend>();
        var reason = backend is null ? "this runtime has no video back end" : backend.Unavailable;
        if (reason is not null)
        {
            if (!backendChecked)
            {
                // said once per player, so a carousel clicked again and again does not flood the log
                Log.Error($"video unavailable: {reason}");
            }
            backendChecked = true;
            LastError = reason;
            ShowMessage(UnavailableText);
            return false;
        }
        backendChecked = true;
        // events of a closed decoder can still be in the queue: each decoder's carry its own number
        var number = ++decodersMade;
        decoder = backend!.CreateDecoder(Runtime.Queue, e => OnDecoderEvent(number, e));
        return true;
    }

    private void OnDecoderEvent(int number, VideoEvent e)
    {
        if (decoder is null || number != decodersMade || e.Generation != generation || IsDestroyed)
        {
            return;
        }
        switch (e.Kind)
        {
            case VideoEventKind.Buffering:
                bufferingProgress = e.Progress;
                break;
            case VideoEventKind.Playing:
                IsPrepared = true;
                if (pendingSeekMs >= 0)
                {
                    var ms = pendingSeekMs;
                    pendingSeekMs = -1;
                    decoder.Seek(ms);
                }
                if (pauseWhenStarted)
                {
                    pauseWhenStarted = false;
                    decoder.Pause();
                    state = PlayState.Paused;
                }
                else if (state is PlayState.Opening)
                {
                    state = PlayState.Playing;
                }
                break;
            case VideoEventKind.FirstFrame:
                OnFirstFrame();
                break;
            case VideoEventKind.EndReached:
                if (Loop)
                {
                    decoder.Play();
                    state = PlayState.Playing;
                }
                else
                {
                    state = PlayState.Ended;
                    Log.Info("video: ended");
                }
                break;
            case VideoEventKind.Error:
                Fail(e.Message ?? "the video cannot be played");
                break;
        }
    }

    private void OnFirstFrame()
    {
        IsPrepared = true;
        if (!playingLogged && OpenLocation is not null)
        {
            playingLogged = true;
            Log.Info("video playing: " + OpenLocation);
        }
        hasPicture = true;
        if (HasCaptions)
        {
            // the subtitle track exists once the media plays
            decoder!.ShowCaptions(captionsShown);
        }
        if (pauseAtFirstFrame)
        {
            pauseAtFirstFrame = false;
            decoder!.Pause();
            state = PlayState.Paused;
        }
        else if (state is PlayState.Opening or PlayState.Stopped)
        {
            state = PlayState.Playing;
        }
        FirstFrameArrived?.Invoke(this);
    }

    /// <summary>
    /// Shows that a link was refused before it reached the decoder (see <see cref="VideoLinkRule"/>): the open
    /// video closes and the failure shows as for a video that cannot play.
    /// </summary>
    public void Refuse(string link, string reason)
    {
        CloseDecoder();
        state = PlayState.Failed;
        LastError = reason;
        Log.Error($"video refused: {VideoLinkRule.Printable(link)}: {reason}");
        ShowMessage(CannotPlayText);
        Failed?.Invoke(this, reason);
    }

    private void Fail(string reason)
    {
        state = PlayState.Failed;
        LastError = reason;
        Log.Error($"video cannot play: {OpenLocation}: {reason}");
        ShowMessage(CannotPlayText);
        Failed?.Invoke(this, reason);
    }

    /// <summary>Shows a short text in the player's area (null clears it).</summary>
    public void ShowMessage(string? text)
    {
        Message = text;
        if (MessageLabel is null && text is null)
        {
            return;
        }
        if (MessageLabel is null && Display is not null && Display.Object.Scene is not null)
        {
            var o = Runtime.CreateObject(Display.Object.Name + "-message", Display.Object);
            o.Add<UiRect>().Stretch(8);
            MessageLabel = o.Add<Label>(l =>
            {
                l.FontSize = 24;
                l.Color = Color.White;
                l.Align = TextAlign.Center;
            });
        }
        if (MessageLabel is not null)
        {
            MessageLabel.Text = text ?? "";
            MessageLabel.Object.SetActive(text is not null);
        }
    }

    /// <summary>The size the surface shows now, for laying out a display.</summary>
    public Vector2 PictureSize => Surface is null ? Vector2.Zero : new Vector2(Surface.Width, Surface.Height);
}
