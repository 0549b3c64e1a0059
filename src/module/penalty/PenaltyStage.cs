using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Penalty;

/// <summary>
/// Ties the 3D penalty world to its screen: the world (pitch, goal, keeper, ball) and its camera are shown
/// only while the screen is, and the start control and hint only while no match runs.
/// </summary>
public sealed class PenaltyStage : Component
{
    public SceneObject? world;
    public BallManager? manager;
    public PenaltyMatch? match;
    public SceneObject? startControl;
    public SceneObject? hint;
    public NavScreen? result;

    private readonly List<Camera3D> mutedCameras = new();
    private bool wasRunning;
    private bool matchEnded;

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
    }

    public override void OnDisabled()
    {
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
        var idle = manager is { gameRunning: false } && result is not { IsShown: true } && match is not { IsReplaying: true };
        startControl?.SetActive(idle);
        hint?.SetActive(manager is { gameRunning: true } && manager.shootScore == 0);
    }

    /// <summary>The "play again" control: hides the result and starts a new match.</summary>
    public void PlayAgain()
    {
        matchEnded = false;
        result?.Hide();
        match?.StartMatch();
    }

    /// <summary>The "back" control: hides the result and goes to the home screen.</summary>
    public void Back()
    {
        matchEnded = false;
        result?.Hide();
        GameEvents.Of(Runtime).Show("home");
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

/// <summary>Fills the result screen with the match counts when it shows.</summary>
public sealed class PenaltyResult : Component
{
    public BallManager? manager;
    public Label? goals;
    public Label? shots;

    public override void OnEnabled()
    {
        if (manager is null)
        {
            return;
        }
        if (goals is not null)
        {
            goals.Text = "Goles: " + manager.score.ToString(CultureInfo.InvariantCulture);
        }
        if (shots is not null)
        {
            shots.Text = "Tiros: " + manager.shootScore.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Shows a screen once the scene has started (the developer's start screen option).</summary>
public sealed class OpenScreenAtStart : Component
{
    public string screen = "";

    public override void OnStarted() => GameEvents.Of(Runtime).Show(screen);
}
