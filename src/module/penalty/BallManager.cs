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
    public SceneObject? ball;
    public SceneObject? spawnPoint;
    public float timeToPlay = 30f;
    public float timeAlive = 5f;
    public int timeToRespawn = 1;
    public EventBinding eventOnRespawn = new();
    public Label? scoreText;
    public Label? shootText;
    public Label? timerText;
    public Label? nameText;
    public SoundSource? goalSound;
    public SoundSource? startSound;
    public SoundSource? endSound;

    // state
    public SceneObject? currentBall;
    public bool gameRunning;
    public float timer;
    public int score;
    public int shootScore;
    public bool scored;
    public float aliveTimer;
    public bool reseting;

    private Routine? respawnWait;

    private bool BallExists => currentBall is { IsDestroyed: false };

    public void StartGame()
    {
        // a match that ended during a respawn wait left these set; with no wait running they would block
        // every ball and goal of the new match
        if (respawnWait is not { IsRunning: true })
        {
            reseting = false;
            scored = false;
        }
        if (scoreText is not null)
        {
            scoreText.Text = Count(score);
        }
        aliveTimer = 0;
        gameRunning = true;
        timer = timeToPlay;
        if (nameText is not null)
        {
            var info = FindFirst<GetUserInfo>();
            nameText.Text = info is null ? " " : info.UserName() ?? "";
        }
        InstantRespawn();
        startSound?.Play();
    }

    public override void OnFrame()
    {
        if (!gameRunning)
        {
            return;
        }
        if (timer >= 0)
        {
            timer -= Clock.DeltaTime;
            if (timerText is not null)
            {
                // the last frame's small negative remainder shows as 0, not -0
                timerText.Text = MathF.Max(timer, 0).ToString("f0", CultureInfo.InvariantCulture);
            }
        }
        else
        {
            EndGame();
        }
        if (reseting || !BallExists || currentBall!.FindInChildren<Shoot>() is not { } shoot || !shoot.haveShot())
        {
            return;
        }
        if (aliveTimer < timeAlive)
        {
            aliveTimer += Clock.DeltaTime;
        }
        else
        {
            eventOnRespawn.Invoke(Runtime);
            RespawnWithTime();
            aliveTimer = 0;
        }
    }

    public void EndGame()
    {
        gameRunning = false;
        Runtime.Destroy(currentBall);
        endSound?.Play();
        GameEvents.Of(Runtime).Send("Endgame");
    }

    public void AddScore()
    {
        if (scored || !gameRunning)
        {
            return;
        }
        scored = true;
        goalSound?.Play();
        var effect = BallExists ? currentBall!.FindInChildren<Shoot>()?.particle : null;
        if (effect is not null && !effect.Object.IsDestroyed)
        {
            // with reduced motion a goal has its cheer but no confetti
            if (!Runtime.Settings().Player.Current.ReducedMotion)
            {
                effect.Play();
            }
            effect.Object.SetParent(null, keepWorldPose: true);
            effect.Object.Find<ScriptOnlyToPlayASound>()?.Play();
        }
        score++;
        aliveTimer = timeAlive + 1;
        if (scoreText is not null)
        {
            scoreText.Text = Count(score);
        }
    }

    public void AddShootScore()
    {
        shootScore++;
        if (shootText is not null)
        {
            shootText.Text = Count(shootScore);
        }
    }

    public void RespawnWithTime() => RespawnAfter(timeToRespawn);

    public void InstantRespawn() => RespawnAfter(0);

    public int CurrentScore() => score;

    public float CurrentTime() => timer;

    public bool GameRunning() => gameRunning;

    private void RespawnAfter(float seconds)
    {
        if (reseting || !gameRunning)
        {
            return;
        }
        if (BallExists)
        {
            respawnWait = StartRoutine(Respawn(seconds));
        }
        else
        {
            currentBall = NewBall();
        }
    }

    private IEnumerator Respawn(float timeToWait)
    {
        reseting = true;
        yield return Wait.Seconds(timeToWait);
        if (!gameRunning)
        {
            yield break;
        }
        var effect = currentBall?.FindInChildren<Shoot>()?.particle;
        Runtime.Destroy(effect?.Object);
        Runtime.Destroy(currentBall);
        currentBall = NewBall();
        reseting = false;
        scored = false;
        StopAllRoutines();
    }

    private SceneObject? NewBall()
    {
        if (ball is null || spawnPoint is null)
        {
            Log.Error($"BallManager on '{Object.Name}' has no {(ball is null ? "ball template" : "spawn point")}; no ball is placed");
            return null;
        }
        return Runtime.Copy(ball, spawnPoint, spawnPoint.Position, Quaternion.Identity);
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
