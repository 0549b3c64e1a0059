using Cancha.Module.Penalty;
using Cancha.Platform.Core;

namespace Cancha.Module.Scenes;

/// <summary>Scene binding: asks the keeper to return whenever the match counts a shot.</summary>
public sealed class KeeperReturnsAfterShot : Component
{
    public BallManager? manager;
    public GoalKeeperManager? keeper;
    private BallManager? counted;
    private int shotsSeen;

    public override void OnFrame()
    {
        if (manager != counted)
        {
            // a new match manager counts from its own start
            counted = manager;
            shotsSeen = manager?.shootScore ?? 0;
        }
        if (manager is null || keeper is null || manager.shootScore <= shotsSeen)
        {
            return;
        }
        shotsSeen = manager.shootScore;
        keeper.Reset();
    }
}
