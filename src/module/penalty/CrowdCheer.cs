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
    public PenaltyStage? stage;
    public Crowd[] crowds = [];
    public SoundSource? ambience;
    public SoundSource? groan;

    /// <summary>The fans stay on their feet (the player asked for reduced motion).</summary>
    public Func<bool>? stayStill;

    /// <summary>Seconds the fans keep jumping at full height after a goal, and how long they take to settle after.</summary>
    public float holdSeconds = 2.2f;
    public float settleSeconds = 1.5f;

    private BallManager? managerSeen;
    private int goalsSeen;
    private int shotsSeen;
    private float hold;
    private float cheer;
    private Shoot? shotSeen;
    private bool groaned;
    private float pastLine;

    public float Cheer => cheer;

    public override void OnEnabled() => ambience?.Play();

    public override void OnDisabled() => ambience?.Stop();

    public override void OnFrame()
    {
        var manager = stage?.manager;
        if (manager != managerSeen)
        {
            managerSeen = manager;
            goalsSeen = manager?.score ?? 0;
            shotsSeen = manager?.shootScore ?? 0;
        }
        var dt = Clock.DeltaTime;
        if (manager is not null && manager.score > goalsSeen)
        {
            goalsSeen = manager.score;
            hold = holdSeconds;
            cheer = 1;
        }
        else if (manager is not null && manager.shootScore > shotsSeen)
        {
            // every shot lifts them a little as it flies
            shotsSeen = manager.shootScore;
            cheer = MathF.Max(cheer, 0.25f);
        }
        WatchForGroan(manager, dt);
        if (hold > 0)
        {
            hold -= dt;
        }
        else if (cheer > 0)
        {
            cheer = MathF.Max(0, cheer - (dt / settleSeconds));
        }
        var shown = stayStill?.Invoke() == true ? 0 : cheer;
        foreach (var c in crowds)
        {
            c.Cheer = shown;
        }
    }

    /// <summary>A groan once a ball: when the keeper touched it, or a quarter of a second after it crossed the line without a goal.</summary>
    private void WatchForGroan(BallManager? manager, float dt)
    {
        var shot = manager?.currentBall is { IsDestroyed: false } b ? b.FindInChildren<Shoot>() : null;
        if (shot != shotSeen)
        {
            shotSeen = shot;
            groaned = false;
            pastLine = 0;
        }
        if (shot is not { _shooted: true } || groaned || manager!.scored)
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
        groan?.Play();
    }
}
