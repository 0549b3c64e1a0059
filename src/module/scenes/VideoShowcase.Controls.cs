using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Input;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>The player's controls: play and pause with the true state, play again, the timeline's keys, sound, captions, full screen and the next video.</summary>
public sealed partial class VideoShowcase
{
    public static string PlayText => T("Reproducir");
    public static string PauseText => T("Pausa");
    public static string ResumeText => T("Reanudar");
    public static string FullScreenText => T("Pantalla completa");
    public static string LeaveFullScreenText => T("Salir");
    public static string SoundText => T("Sonido");
    public static string MutedText => T("Silencio");
    public const string CaptionsText = "CC";

    /// <summary>Seconds the "next video" sign counts down at the end of a video.</summary>
    public const int AutoNextSeconds = 5;

    public VideoTimeline? Timeline { get; set; }
    public Slider? Volume { get; set; }
    public Button? Mute { get; set; }
    public Button? Captions { get; set; }
    public Button? FullScreen { get; set; }

    /// <summary>The layer over the whole window that holds the area and the controls in full screen.</summary>
    public SceneObject? FullScreenView { get; set; }
    public SceneObject? Area { get; set; }
    public SceneObject? Controls { get; set; }

    public SceneObject? AutoNext { get; set; }
    public Label? AutoNextText { get; set; }
    public SceneObject? Offline { get; set; }

    private bool youTubeFailed;
    private int chainStart = -1;
    private bool endSeen;
    private double autoNextAt = double.NaN;
    private int autoNextTarget = -1;
    private int loggedVolume = -1;
    private bool? captionsStyled;
    private (SceneObject Parent, UiRect Rect, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size)[] placesBeforeFullScreen = [];

    public bool IsFullScreen => FullScreenView is { ActiveSelf: true };

    /// <summary>What the player is doing now, as the play control shows it.</summary>
    public PlaybackState State
    {
        get
        {
            if (Current is not { } c || Player is null)
            {
                return PlaybackState.None;
            }
            if (Player.HasFailed || youTubeFailed)
            {
                return PlaybackState.Failed;
            }
            if (!Player.IsOpen)
            {
                return c.YTPlayer is { Pending: > 0 } && Player.Enabled ? PlaybackState.Opening : PlaybackState.Stopped;
            }
            if (Player.HasEnded)
            {
                return PlaybackState.Ended;
            }
            if (Player.IsPaused)
            {
                return PlaybackState.Paused;
            }
            return Player.IsPlaying ? PlaybackState.Playing : PlaybackState.Opening;
        }
    }

    /// <summary>The play control's text for a state.</summary>
    public static string PlayControlText(PlaybackState state) => state switch
    {
        PlaybackState.Playing or PlaybackState.Opening => PauseText,
        PlaybackState.Paused => ResumeText,
        _ => PlayText,
    };

    /// <summary>Pauses, resumes, or plays the entry again from its start after its end, a stop or a failure.</summary>
    public void PlayPause()
    {
        if (Current is not { } c || Player is null)
        {
            return;
        }
        switch (State)
        {
            case PlaybackState.Playing:
            case PlaybackState.Opening when Player.IsOpen:
                if (c.VideosState != 0)
                {
                    // stepped while paused: the new entry plays, so the carousel's pause is out of date
                    c.PlayPause();
                }
                c.PlayPause();
                break;
            case PlaybackState.Paused:
                if (c.VideosState == 0)
                {
                    c.VideosState = 1;
                }
                c.PlayPause();
                break;
            case PlaybackState.Ended:
                CancelAutoNext();
                Log.Info("video: replay");
                endSeen = false;
                c.Pause?.SetActive(false);
                Player.Play();
                chainStart = c.CurrentIndex;
                break;
            case PlaybackState.Stopped:
            case PlaybackState.Failed:
                CancelAutoNext();
                Log.Info("video: replay");
                Replay(c);
                break;
        }
        UpdatePauseLabel();
    }

    private void Replay(SetVideoLink c)
    {
        endSeen = false;
        youTubeFailed = false;
        Offline?.SetActive(false);
        c.VideosState = 0;
        c.Pause?.SetActive(false);
        chainStart = c.CurrentIndex;
        c.SetLink();
    }

    /// <summary>"Reintentar" of an entry that needed the network: YouTube is asked once more.</summary>
    public void RetryEntry()
    {
        if (Current is not { } c)
        {
            return;
        }
        c.YTPlayer?.Forget(CurrentLink());
        Log.Info("video: replay");
        Replay(c);
    }

    /// <summary>"Siguiente" of an entry that cannot play here: the next entry of the list, from the first after the last.</summary>
    public void SkipEntry()
    {
        if (Current is not { } c || Catalogue is null)
        {
            return;
        }
        var n = Catalogue.ListAt(c.ListVideo).Count;
        if (n < 2)
        {
            return;
        }
        // chosen by the user: the videos that follow by themselves start their round here
        chainStart = (c.CurrentIndex + 1) % n;
        PlayAt(c, chainStart);
    }

    private void PlayAt(SetVideoLink c, int index)
    {
        CancelAutoNext();
        BeforeEntry(index);
        c.PlayEntry(index);
        AfterStep(c);
    }

    /// <summary>Before another entry plays: what showed for this one goes, and a YouTube entry's lookup does not play over the last video.</summary>
    private void BeforeEntry(int index)
    {
        CancelAutoNext();
        youTubeFailed = false;
        endSeen = false;
        Offline?.SetActive(false);
        if (Current is not { } c || Catalogue is null || Player is null)
        {
            return;
        }
        var list = Catalogue.ListAt(c.ListVideo);
        if (index >= 0 && index < list.Count && list[index][1] != GetVideoLinks.KindDirect && Player.IsOpen)
        {
            Player.Close();
        }
    }

    private void AfterStep(SetVideoLink c)
    {
        if (c.VideosState != 0)
        {
            // stepping while paused plays the new entry: say so
            c.PlayPause();
        }
        chainStart = chainStart < 0 ? c.CurrentIndex : chainStart;
        UpdatePauseLabel();
    }

    private void OnYouTubeFailed(YouTubeStreamPlayer youTube)
    {
        youTubeFailed = true;
        if (youTube.LastFailureOffline && Offline is not null)
        {
            Player?.ShowMessage(null);
            Offline.SetActive(true);
        }
        else
        {
            Player?.ShowMessage(VideoTexts.CannotPlay);
        }
    }

    private void UpdatePauseLabel()
    {
        if (PauseLabel is not null)
        {
            PauseLabel.Text = PlayControlText(State);
        }
    }

    public void ToggleMute()
    {
        if (Player is null)
        {
            return;
        }
        Player.Muted = !Player.Muted;
        Log.Info((Player.Muted ? "video: mute on" : "video: mute off") + SoundReached());
    }

    /// <summary>What the decoder was handed, for the log: the level it plays at (0 while muted), or that no video is open.</summary>
    private string SoundReached() => Player?.DecoderSound is { } s ? $" (the player plays at {s.Volume}{(s.Muted ? ", muted" : "")})" : " (no video open)";

    public void ToggleCaptions()
    {
        if (Player is null)
        {
            return;
        }
        Player.CaptionsShown = !Player.CaptionsShown;
        Log.Info(Player.CaptionsShown ? "video: captions on" : "video: captions off");
    }

    /// <summary>The volume slider moved: the player takes it at once; the log says where it came to rest.</summary>
    public void OnVolumeChanged()
    {
        if (Player is not null && Volume is not null)
        {
            Player.Volume = (int)Math.Round(Volume.Value * 100);
        }
    }

    public void ToggleFullScreen()
    {
        if (IsFullScreen)
        {
            LeaveFullScreen();
        }
        else
        {
            EnterFullScreen();
        }
    }

    /// <summary>The area and its controls move onto the layer over the whole window; the video fills it.</summary>
    public void EnterFullScreen()
    {
        if (IsFullScreen || FullScreenView is null || Area is null || Controls is null)
        {
            return;
        }
        placesBeforeFullScreen = [Place(Area), Place(Controls)];
        Area.SetParent(FullScreenView, keepWorldPose: false);
        Area.Require<UiRect>().Stretch();
        Controls.SetParent(FullScreenView, keepWorldPose: false);
        var bar = Controls.Require<UiRect>();
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.Position = new Vector2(0, 8);
        FullScreenView.SetActive(true);
        lastActivity = Runtime.Clock.RealTime;
        if (FullScreen is not null && FullScreen.Label is { } l)
        {
            l.Text = LeaveFullScreenText;
        }
        Log.Info("video: full screen on");
    }

    public void LeaveFullScreen()
    {
        if (!IsFullScreen)
        {
            return;
        }
        foreach (var (parent, rect, anchorMin, anchorMax, position, size) in placesBeforeFullScreen)
        {
            rect.Object.SetParent(parent, keepWorldPose: false);
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.Position = position;
            rect.Size = size;
        }
        FullScreenView!.SetActive(false);
        Controls?.SetActive(true);
        if (FullScreen is not null && FullScreen.Label is { } l)
        {
            l.Text = FullScreenText;
        }
        Log.Info("video: full screen off");
    }

    private static (SceneObject, UiRect, Vector2, Vector2, Vector2, Vector2) Place(SceneObject o)
    {
        var r = o.Require<UiRect>();
        return (o.Parent!, r, r.AnchorMin, r.AnchorMax, r.Position, r.Size);
    }

    /// <summary>"Cancelar" of the next video's countdown.</summary>
    public void CancelAutoNext()
    {
        autoNextAt = double.NaN;
        autoNextTarget = -1;
        AutoNext?.SetActive(false);
    }

    /// <summary>Seconds without a move of the pointer or a key after which full screen hides its controls.</summary>
    public const double FullScreenControlsSeconds = 3;

    private double lastActivity;

    private void UpdateControls()
    {
        var c = Current;
        HandleKeys();
        var input = Runtime.Input;
        if (input.PointerDelta != Vector2.Zero || input.PointerHeld || input.WheelDelta != 0 || !IsFullScreen)
        {
            lastActivity = Runtime.Clock.RealTime;
        }
        if (Controls is not null)
        {
            // in full screen the controls give the picture (and its captions) room until the pointer moves
            Controls.SetActive(!IsFullScreen || Runtime.Clock.RealTime - lastActivity < FullScreenControlsSeconds || State != PlaybackState.Playing);
        }
        UpdatePauseLabel();
        if (Player is not null)
        {
            if (Mute?.Label is { } m)
            {
                m.Text = Player.Muted ? MutedText : SoundText;
            }
            Captions?.Object.SetActive(Player.HasCaptions);
            if (Captions is not null && captionsStyled != Player.CaptionsShown)
            {
                captionsStyled = Player.CaptionsShown;
                Captions.Styled(VideoControlsBar.CaptionsStyle(captionsStyled.Value));
            }
            if (Volume is not null && !Runtime.Input.PointerHeld && Player.Volume != loggedVolume)
            {
                if (loggedVolume >= 0)
                {
                    Log.Info($"video: volume {Player.Volume}" + SoundReached());
                }
                loggedVolume = Player.Volume;
            }
        }
        if (c is null || Player is null)
        {
            return;
        }
        if (Player is { HasFailed: true, FailedOffline: true } && Offline is { ActiveSelf: false })
        {
            // a clip on the internet while the program may not reach it: the same words and ways on
            Player.ShowMessage(null);
            Offline.SetActive(true);
        }
        var ended = Player.HasEnded;
        if (ended && !endSeen)
        {
            endSeen = true;
            StartAutoNext(c);
        }
        else if (!ended)
        {
            endSeen = false;
        }
        if (!double.IsNaN(autoNextAt))
        {
            var left = autoNextAt - Runtime.Clock.Time;
            if (left <= 0)
            {
                var target = autoNextTarget;
                CancelAutoNext();
                PlayAt(c, target);
                // the chain of videos played one after another keeps its start
                return;
            }
            if (AutoNextText is not null)
            {
                AutoNextText.Text = T("Siguiente en {0} s", (int)Math.Ceiling(left));
            }
        }
    }

    private void StartAutoNext(SetVideoLink c)
    {
        if (Catalogue is null || AutoNext is null)
        {
            return;
        }
        var n = Catalogue.ListAt(c.ListVideo).Count;
        var target = c.CurrentIndex + 1 < n ? c.CurrentIndex + 1 : 0;
        if (n < 2 || target == chainStart || target == c.CurrentIndex)
        {
            // every entry of this visit has played: the control offers to play this one again
            return;
        }
        autoNextTarget = target;
        autoNextAt = Runtime.Clock.Time + AutoNextSeconds;
        if (AutoNextText is not null)
        {
            AutoNextText.Text = T("Siguiente en {0} s", AutoNextSeconds);
        }
        AutoNext.SetActive(true);
    }

    private void HandleKeys()
    {
        var input = Runtime.Input;
        if (IsFullScreen && Runtime.Ui.TakeEscape(FullScreenView!))
        {
            LeaveFullScreen();
        }
        if (Current is null || Player is null || Runtime.Ui.ActiveModal is { } modal && modal != FullScreenView)
        {
            return;
        }
        if (input.KeyPressed(Key.Right) || input.KeyPressed(Key.Left) || input.KeyPressed(Key.M) || input.KeyPressed(Key.F))
        {
            lastActivity = Runtime.Clock.RealTime;
        }
        if (input.KeyPressed(Key.Right))
        {
            Timeline?.StepBy(VideoTimeline.KeyStepSeconds);
        }
        else if (input.KeyPressed(Key.Left))
        {
            Timeline?.StepBy(-VideoTimeline.KeyStepSeconds);
        }
        if (input.KeyPressed(Key.M))
        {
            ToggleMute();
        }
        if (input.KeyPressed(Key.F))
        {
            ToggleFullScreen();
        }
        if (input.KeyPressed(Key.C) && Player.HasCaptions)
        {
            ToggleCaptions();
        }
    }
}
