using Cancha.Platform.Core;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Penalty;

/// <summary>The stands' mood: the fans jump on a goal and settle over a few seconds; a save only stirs them.</summary>
public sealed class CrowdCheer : Component
{
    public PenaltyStage? stage;
    public Crowd[] crowds = [];

    /// <summary>Seconds the fans keep jumping at full height after a goal, and how long they take to settle after.</summary>
    public float holdSeconds = 2.2f;
    public float settleSeconds = 1.5f;

    private BallManager? managerSeen;
    private int goalsSeen;
    private int shotsSeen;
    private float hold;
    private float cheer;

    public float Cheer => cheer;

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
        if (hold > 0)
        {
            hold -= dt;
        }
        else if (cheer > 0)
        {
            cheer = MathF.Max(0, cheer - (dt / settleSeconds));
        }
        foreach (var c in crowds)
        {
            c.Cheer = cheer;
        }
    }
}
