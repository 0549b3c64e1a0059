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
    public SceneObject? world;
    public BallManager? manager;
    public PenaltyMatch? match;
    public SceneObject? startControl;
    public SceneObject? hint;
    public NavScreen? result;
    public SceneObject? pauseControl;
    public SceneObject? pauseMenu;

    /// <summary>"¿Abandonar el partido?", over the pause menu, before a running match is given up.</summary>
    public SceneObject? quitConfirm;

    /// <summary>Makes a match manager set up and bound like the scene's first one.</summary>
    public Func<BallManager>? newManager;

    /// <summary>Hands a new match manager to everything the scene bound to the old one.</summary>
    public Action<BallManager>? managerReplaced;

    /// <summary>Raised with the new match manager when a match starts on a fresh one; whatever was bound to the old one subscribes.</summary>
    public event Action<BallManager>? ManagerReplaced;

    private readonly List<Camera3D> mutedCameras = new();
    private bool wasRunning;
    private bool matchEnded;
    private bool managerUsed;

    public bool IsPaused => pauseMenu is { ActiveSelf: true };

    public override void OnEnabled()
    {
        world?.SetActive(true);
        // the game's own camera takes over while the screen shows
        mutedCameras.Clear();
        foreach (var c in Runtime.FindAll<Camera3D>())
        {
            if (c.IsMain && (world is null || !IsUnder(c.Object, world)))
            {
                c.IsMain = false;
                mutedCameras.Add(c);
            }
        }
        // a result shown by another game's "Endgame" is not this screen's
        if (!matchEnded && result is { IsCreated: true, IsShown: true })
        {
            result.Hide();
        }
        if (manager is { gameRunning: false } m && !matchEnded)
        {
            ShowStartValues(m);
        }
    }

    /// <summary>The counts a match starts from, shown from the screen's first frame rather than the last match's.</summary>
    private static void ShowStartValues(BallManager m)
    {
        m.timerText?.Text = m.timeToPlay.ToString("f0", CultureInfo.InvariantCulture);
        m.scoreText?.Text = "0";
        m.shootText?.Text = "0";
    }

    public override void OnDisabled()
    {
        // the game clock never stays stopped for the other screens
        Resume();
        world?.SetActive(false);
        foreach (var c in mutedCameras)
        {
            c.IsMain = true;
        }
        mutedCameras.Clear();
    }

    public override void OnFrame()
    {
        var running = manager is { gameRunning: true };
        if (wasRunning && !running)
        {
            matchEnded = true;
        }
        wasRunning = running;
        managerUsed |= running;
        var idle = manager is { gameRunning: false } && result is not { IsShown: true } && match is not { IsReplaying: true } && match is not { IsStarting: true };
        startControl?.SetActive(idle);
        pauseControl?.SetActive(running && !IsPaused && match is not { IsReplaying: true });
        hint?.SetActive(manager is { gameRunning: true } && manager.shootScore == 0);
    }

    /// <summary>The start control: a match on a manager that has not counted one yet.</summary>
    public void Play()
    {
        FreshManager();
        match?.StartMatch();
    }

    /// <summary>The "play again" control: hides the result and starts a new match at 0 goals and 0 shots.</summary>
    public void PlayAgain()
    {
        matchEnded = false;
        result?.Hide();
        Play();
    }

    /// <summary>The "back" controls: hides the result and goes to the home screen.</summary>
    public void Back()
    {
        matchEnded = false;
        result?.Hide();
        GameEvents.Of(Runtime).Show("home");
    }

    /// <summary>Stops the game clock over a running match and shows the pause menu.</summary>
    public void Pause()
    {
        if (manager is not { gameRunning: true } || match is { IsReplaying: true } || pauseMenu is null)
        {
            return;
        }
        Clock.Paused = true;
        // the pause menu's clicks are no swipes at the ball
        SetShotInput(false);
        pauseMenu.SetActive(true);
        Log.Info("penalty: match paused");
    }

    /// <summary>The pause menu's "Seguir": the match goes on where it stopped.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        pauseMenu!.SetActive(false);
        quitConfirm?.SetActive(false);
        Clock.Paused = false;
        SetShotInput(true);
        Log.Info("penalty: match resumed");
    }

    /// <summary>The pause menu's "Salir": asks before the match is thrown away.</summary>
    public void AskQuit()
    {
        if (!IsPaused || quitConfirm is null)
        {
            Quit();
            return;
        }
        quitConfirm.SetActive(true);
    }

    /// <summary>"No" in the leave confirmation: back to the pause menu, the match still paused.</summary>
    public void KeepMatch() => quitConfirm?.SetActive(false);

    /// <summary>"Sí" in the leave confirmation: the match is given up, uncounted, and the home screen shows.</summary>
    public void Quit()
    {
        Resume();
        if (manager is { gameRunning: true } m)
        {
            Abandon(m);
            Log.Info("penalty: match left before its end");
        }
        Back();
    }

    /// <summary>Escape: pauses a running match, goes on from a pause, and leaves the screen otherwise.</summary>
    public void Escape()
    {
        if (match is { IsReplaying: true })
        {
            return;
        }
        if (IsPaused)
        {
            Resume();
        }
        else if (manager is { gameRunning: true })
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
        if (!managerUsed || newManager is null || manager is null)
        {
            return;
        }
        var old = manager;
        Abandon(old);
        Runtime.Destroy(old);
        manager = newManager();
        managerUsed = false;
        wasRunning = false;
        managerReplaced?.Invoke(manager);
        ManagerReplaced?.Invoke(manager);
    }

    private void SetShotInput(bool on)
    {
        if (manager?.currentBall is { IsDestroyed: false } ball && ball.FindInChildren<Shoot>() is { } shot)
        {
            shot.Enabled = on;
        }
    }

    /// <summary>Stops a manager's match where it is, without "Endgame": no more time, no ball, no goal effect.</summary>
    private void Abandon(BallManager m)
    {
        m.gameRunning = false;
        m.StopAllRoutines();
        Runtime.Destroy(m.currentBall?.FindInChildren<Shoot>()?.particle?.Object);
        Runtime.Destroy(m.currentBall);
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
