using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Penalty;

/// <summary>
/// The stands' mood: their murmur while the screen shows, the fans jumping on a goal and settling over a few
/// seconds, a groan when the keeper saves or the ball goes wide. With reduced motion the fans keep still.
/// </summary>
public sealed class CrowdCheer : Component
{
    public PenaltyStage? Stage { get; set; }
    public Crowd[] Crowds { get; set; } = [];
    public SoundSource? Ambience { get; set; }
    public SoundSource? GroanSound { get; set; }

    /// <summary>The fans stay on their feet (the player asked for reduced motion).</summary>
    public Func<bool>? StayStill { get; set; }

    /// <summary>Seconds the fans keep jumping at full height after a goal, and how long they take to settle after.</summary>
    public float HoldSeconds { get; set; } = 2.2f;
    public float SettleSeconds { get; set; } = 1.5f;

    private BallManager? managerSeen;
    private int goalsSeen;
    private int shotsSeen;
    private float hold;
    private float cheer;
    private Shoot? shotSeen;
    private bool groaned;
    private float pastLine;


    public override void OnEnabled() => Ambience?.Play();

    public override void OnDisabled() => Ambience?.Stop();

    public override void OnFrame()
    {
        var manager = Stage?.Manager;
        if (manager != managerSeen)
        {
            managerSeen = manager;
            goalsSeen = manager?.Score ?? 0;
            shotsSeen = manager?.ShootScore ?? 0;
        }
        var dt = Clock.DeltaTime;
        if (manager is not null && manager.Score > goalsSeen)
        {
            goalsSeen = manager.Score;
            hold = HoldSeconds;
            cheer = 1;
        }
        else if (manager is not null && manager.ShootScore > shotsSeen)
        {
            // every shot lifts them a little as it flies
            shotsSeen = manager.ShootScore;
            cheer = MathF.Max(cheer, 0.25f);
        }
        WatchForGroan(manager, dt);
        if (hold > 0)
        {
            hold -= dt;
        }
        else if (cheer > 0)
        {
            cheer = MathF.Max(0, cheer - (dt / SettleSeconds));
        }
        var shown = StayStill?.Invoke() == true ? 0 : cheer;
        foreach (var c in Crowds)
        {
            c.Cheer = shown;
        }
    }

    /// <summary>A groan once a ball: when the keeper touched it, or a quarter of a second after it crossed the line without a goal.</summary>
    private void WatchForGroan(BallManager? manager, float dt)
    {
        var shot = manager?.CurrentBall is { IsDestroyed: false } b ? b.FindInChildren<Shoot>() : null;
        if (shot != shotSeen)
        {
            shotSeen = shot;
            groaned = false;
            pastLine = 0;
        }
        if (shot is not { ShotTaken: true } || groaned || manager!.Scored)
        {
            return;
        }
        var ball = shot.Object;
        if (ball.FindInChildren<BallFlight>() is { TouchedKeeper: true })
        {
            Groan();
        }
        else if (ball.Position.Z > 0.3f && (pastLine += dt) > 0.25f)
        {
            Groan();
        }
    }

    private void Groan()
    {
        groaned = true;
        GroanSound?.Play();
    }
}
