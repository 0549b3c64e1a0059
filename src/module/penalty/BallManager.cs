/*
 * Control enters through StartGame, which resets the clock and asks for a ball; OnFrame then
 * drives both the match timer and the life of a shot ball. Goals and shots are reported from
 * outside through AddScore and AddShootScore. Every ball request ends in RespawnAfter, which
 * places a ball at once when none exists and otherwise lets the Respawn routine swap the old one.
 * Three flags hold this together: IsGameRunning gates goals and respawns, Resetting keeps a second
 * swap from starting, and Scored limits a ball to one goal.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cancha.Module.Shell;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Routines;
using Cancha.Platform.UI;

namespace Cancha.Module.Penalty;

/// <summary>
/// Runs a timed penalty match: the countdown, a ball copy per shot at the spawn point, the shots and goals
/// counts, the replacement of a shot ball, and "Endgame" when the time is up.
/// </summary>
public sealed class BallManager : Component
{
    // settings, from the scene
    public SceneObject? Ball { get; set; }
    public SceneObject? SpawnPoint { get; set; }
    public float TimeToPlay { get; set; } = 30f;
    public float TimeAlive { get; set; } = 5f;
    public int TimeToRespawn { get; set; } = 1;
    public EventBinding EventOnRespawn { get; set; } = new();
    public Label? ScoreText { get; set; }
    public Label? ShootText { get; set; }
    public Label? TimerText { get; set; }
    public Label? NameText { get; set; }
    public SoundSource? GoalSound { get; set; }
    public SoundSource? StartSound { get; set; }
    public SoundSource? EndSound { get; set; }

    // state
    public SceneObject? CurrentBall { get; set; }
    public bool IsGameRunning { get; set; }
    public float Timer { get; set; }
    public int Score { get; set; }
    public int ShootScore { get; set; }
    public bool Scored { get; set; }
    public float AliveTimer { get; set; }
    public bool Resetting { get; set; }

    private Routine? respawnWait;

    /// <summary>
    /// CurrentBall can still refer to an object that has been destroyed, as after EndGame, so a
    /// null check alone would not do.
    /// </summary>
    private bool BallExists => CurrentBall is { IsDestroyed: false };

    public void StartGame()
    {
        // a match that ended during a respawn wait left these set; with no wait running they would block
        // every ball and goal of the new match
        if (respawnWait is not { IsRunning: true })
        {
            Resetting = false;
            Scored = false;
        }
        if (ScoreText is not null)
        {
            ScoreText.Text = Count(Score);
        }
        AliveTimer = 0;
        // Must be set before InstantRespawn, which does nothing while no match is running.
        IsGameRunning = true;
        Timer = TimeToPlay;
        if (NameText is not null)
        {
            var info = FindFirst<GetUserInfo>();
            NameText.Text = info is null ? " " : info.UserName() ?? "";
        }
        InstantRespawn();
        StartSound?.Play();
    }

    public override void OnFrame()
    {
        if (!IsGameRunning)
        {
            return;
        }
        // The match ends on the frame after Timer drops below zero, so the last value is drawn
        // before EndGame runs.
        if (Timer >= 0)
        {
            Timer -= Clock.DeltaTime;
            if (TimerText is not null)
            {
                // the last frame's small negative remainder shows as 0, not -0
                TimerText.Text = MathF.Max(Timer, 0).ToString("f0", CultureInfo.InvariantCulture);
            }
        }
        else
        {
            EndGame();
        }
        // A ball ages only once it has been shot; one waiting on the spot is never replaced for
        // its age.
        if (Resetting || !BallExists || CurrentBall!.FindInChildren<Shoot>() is not { } shoot || !shoot.HasShot())
        {
            return;
        }
        if (AliveTimer < TimeAlive)
        {
            AliveTimer += Clock.DeltaTime;
        }
        else
        {
            EventOnRespawn.Invoke(Runtime);
            RespawnWithTime();
            AliveTimer = 0;
        }
    }

    public void EndGame()
    {
        // Cleared first: a Respawn still waiting sees it and quits without placing a ball.
        IsGameRunning = false;
        Runtime.Destroy(CurrentBall);
        EndSound?.Play();
        GameEvents.Of(Runtime).Send("Endgame");
    }

    public void AddScore()
    {
        if (Scored || !IsGameRunning)
        {
            return;
        }
        Scored = true;
        GoalSound?.Play();
        var effect = BallExists ? CurrentBall!.FindInChildren<Shoot>()?.Particle : null;
        if (effect is not null && !effect.Object.IsDestroyed)
        {
            // with reduced motion a goal has its cheer but no confetti
            if (!Runtime.Settings().Player.Current.ReducedMotion)
            {
                effect.Play();
            }
            // Detached so that the effect stays where the goal was scored instead of moving on
            // with the ball; Respawn destroys it separately.
            effect.Object.SetParent(null, keepWorldPose: true);
            effect.Object.Find<SoundTrigger>()?.Play();
        }
        Score++;
        // Puts the ball past its lifetime, so the next frame's check starts the replacement: with
        // TimeAlive 5 this gives 6, and 6 < 5 fails.
        AliveTimer = TimeAlive + 1;
        if (ScoreText is not null)
        {
            ScoreText.Text = Count(Score);
        }
    }

    public void AddShootScore()
    {
        ShootScore++;
        if (ShootText is not null)
        {
            ShootText.Text = Count(ShootScore);
        }
    }

    public void RespawnWithTime() => RespawnAfter(TimeToRespawn);

    public void InstantRespawn() => RespawnAfter(0);

    public int CurrentScore() => Score;

    public float CurrentTime() => Timer;

    public bool GameRunning() => IsGameRunning;

    private void RespawnAfter(float seconds)
    {
        if (Resetting || !IsGameRunning)
        {
            return;
        }
        if (BallExists)
        {
            respawnWait = StartRoutine(Respawn(seconds));
        }
        else
        {
            CurrentBall = NewBall();
        }
    }

    private IEnumerator Respawn(float timeToWait)
    {
        Resetting = true;
        yield return Wait.Seconds(timeToWait);
        if (!IsGameRunning)
        {
            // Leaves Resetting set; StartGame clears it for the next match.
            yield break;
        }
        // Looked up before the ball goes, because the effect is reached only through the ball's
        // Shoot.
        var effect = CurrentBall?.FindInChildren<Shoot>()?.Particle;
        Runtime.Destroy(effect?.Object);
        Runtime.Destroy(CurrentBall);
        CurrentBall = NewBall();
        Resetting = false;
        Scored = false;
        // Stops every routine on this component, so any other routine started here would end with
        // each swap.
        StopAllRoutines();
    }

    private SceneObject? NewBall()
    {
        if (Ball is null || SpawnPoint is null)
        {
            Log.Error($"BallManager on '{Object.Name}' has no {(Ball is null ? "ball template" : "spawn point")}; no ball is placed");
            // With null the match runs on without a ball, and OnFrame only counts down the time.
            return null;
        }
        return Runtime.Copy(Ball, SpawnPoint, SpawnPoint.Position, Quaternion.Identity);
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
