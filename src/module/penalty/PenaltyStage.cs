using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Penalty;

/// <summary>
/// Ties the 3D penalty world to its screen: the world (pitch, goal, keeper, ball) and its camera are shown
/// only while the screen is, and the start controls and hint only while no match runs. Every match after the
/// first starts on a fresh match manager, so its counts start at 0. A running match can be paused (the
/// game clock stands still) and left.
/// </summary>
public sealed class PenaltyStage : Component
{
    public SceneObject? World { get; set; }
    public BallManager? Manager { get; set; }
    public PenaltyMatch? Match { get; set; }
    public SceneObject? StartControl { get; set; }
    public SceneObject? Hint { get; set; }
    public NavScreen? Result { get; set; }
    public SceneObject? PauseControl { get; set; }
    public SceneObject? PauseMenu { get; set; }

    /// <summary>"¿Abandonar el partido?", over the pause menu, before a running match is given up.</summary>
    public SceneObject? QuitConfirm { get; set; }

    /// <summary>Makes a match manager set up and bound like the scene's first one.</summary>
    public Func<BallManager>? NewManager { get; set; }

    /// <summary>Raised with the new match manager when a match starts on a fresh one; whatever was bound to the old one subscribes.</summary>
    public event Action<BallManager>? ManagerReplaced;

    private readonly List<Camera3D> mutedCameras = new();
    private bool wasRunning;
    private bool matchEnded;
    private bool managerUsed;

    public bool IsPaused => PauseMenu is { ActiveSelf: true };

    public override void OnEnabled()
    {
        World?.SetActive(true);
        // the game's own camera takes over while the screen shows
        mutedCameras.Clear();
        foreach (var c in Runtime.FindAll<Camera3D>())
        {
            if (c.IsMain && (World is null || !IsUnder(c.Object, World)))
            {
                c.IsMain = false;
                mutedCameras.Add(c);
            }
        }
        // a result shown by another game's "Endgame" is not this screen's
        if (!matchEnded && Result is { IsCreated: true, IsShown: true })
        {
            Result.Hide();
        }
        if (Manager is { IsGameRunning: false } m && !matchEnded)
        {
            ShowStartValues(m);
        }
    }

    /// <summary>The counts a match starts from, shown from the screen's first frame rather than the last match's.</summary>
    private static void ShowStartValues(BallManager m)
    {
        m.TimerText?.Text = m.TimeToPlay.ToString("f0", CultureInfo.InvariantCulture);
        m.ScoreText?.Text = "0";
        m.ShootText?.Text = "0";
    }

    public override void OnDisabled()
    {
        // the game clock never stays stopped for the other screens
        Resume();
        World?.SetActive(false);
        foreach (var c in mutedCameras)
        {
            c.IsMain = true;
        }
        mutedCameras.Clear();
    }

    public override void OnFrame()
    {
        var running = Manager is { IsGameRunning: true };
        if (wasRunning && !running)
        {
            matchEnded = true;
        }
        wasRunning = running;
        managerUsed |= running;
        var idle = Manager is { IsGameRunning: false } && Result is not { IsShown: true } && Match is not { IsReplaying: true } && Match is not { IsStarting: true };
        StartControl?.SetActive(idle);
        PauseControl?.SetActive(running && !IsPaused && Match is not { IsReplaying: true });
        Hint?.SetActive(Manager is { IsGameRunning: true } && Manager.ShootScore == 0);
    }

    /// <summary>The start control: a match on a manager that has not counted one yet.</summary>
    public void Play()
    {
        FreshManager();
        Match?.StartMatch();
    }

    /// <summary>The "play again" control: hides the result and starts a new match at 0 goals and 0 shots.</summary>
    public void PlayAgain()
    {
        matchEnded = false;
        Result?.Hide();
        Play();
    }

    /// <summary>The "back" controls: hides the result and goes to the home screen.</summary>
    public void Back()
    {
        matchEnded = false;
        Result?.Hide();
        GameEvents.Of(Runtime).Show("home");
    }

    /// <summary>Stops the game clock over a running match and shows the pause menu.</summary>
    public void Pause()
    {
        if (Manager is not { IsGameRunning: true } || Match is { IsReplaying: true } || PauseMenu is null)
        {
            return;
        }
        Clock.Paused = true;
        // the pause menu's clicks are no swipes at the ball
        SetShotInput(false);
        PauseMenu.SetActive(true);
        Log.Info("penalty: match paused");
    }

    /// <summary>The pause menu's "Seguir": the match goes on where it stopped.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        PauseMenu!.SetActive(false);
        QuitConfirm?.SetActive(false);
        Clock.Paused = false;
        SetShotInput(true);
        Log.Info("penalty: match resumed");
    }

    /// <summary>The pause menu's "Salir": asks before the match is thrown away.</summary>
    public void AskQuit()
    {
        if (!IsPaused || QuitConfirm is null)
        {
            Quit();
            return;
        }
        QuitConfirm.SetActive(true);
    }

    /// <summary>"No" in the leave confirmation: back to the pause menu, the match still paused.</summary>
    public void KeepMatch() => QuitConfirm?.SetActive(false);

    /// <summary>"Sí" in the leave confirmation: the match is given up, uncounted, and the home screen shows.</summary>
    public void Quit()
    {
        Resume();
        if (Manager is { IsGameRunning: true } m)
        {
            Abandon(m);
            Log.Info("penalty: match left before its end");
        }
        Back();
    }

    /// <summary>Escape: pauses a running match, goes on from a pause, and leaves the screen otherwise.</summary>
    public void Escape()
    {
        if (Match is { IsReplaying: true })
        {
            return;
        }
        if (IsPaused)
        {
            Resume();
        }
        else if (Manager is { IsGameRunning: true })
        {
            Pause();
        }
        else
        {
            Back();
        }
    }

    /// <summary>A manager that counted a match is replaced by a fresh one; the old one and its ball go.</summary>
    private void FreshManager()
    {
        if (!managerUsed || NewManager is null || Manager is null)
        {
            return;
        }
        var old = Manager;
        Abandon(old);
        Runtime.Destroy(old);
        Manager = NewManager();
        managerUsed = false;
        wasRunning = false;
        ManagerReplaced?.Invoke(Manager);
    }

    private void SetShotInput(bool on)
    {
        if (Manager?.CurrentBall is { IsDestroyed: false } ball && ball.FindInChildren<Shoot>() is { } shot)
        {
            shot.Enabled = on;
        }
    }

    /// <summary>Stops a manager's match where it is, without "Endgame": no more time, no ball, no goal effect.</summary>
    private void Abandon(BallManager m)
    {
        m.IsGameRunning = false;
        m.StopAllRoutines();
        Runtime.Destroy(m.CurrentBall?.FindInChildren<Shoot>()?.Particle?.Object);
        Runtime.Destroy(m.CurrentBall);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
