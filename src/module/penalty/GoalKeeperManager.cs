/*
 * Block starts a dive at once, while Reset works in two stages: its routine waits, turns root
 * motion off and raises reset, then OnFrame sees that flag, puts the keeper back and turns root
 * motion on again. While reseting is set, further calls to Reset are ignored.
 */
using System.Collections;
using System.Numerics;
using Cancha.Platform.Animation;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;

namespace Cancha.Module.Penalty;

/// <summary>The goalkeeper: a random dive at each launch, and back on its start spot three seconds after the scene asks.</summary>
public sealed class GoalKeeperManager : Component
{
    public AnimationController? anim;
    public Vector3 iniPos;
    public bool reset;
    public bool reseting;

    public override void OnStarted()
    {
        iniPos = Object.Position;
        if (anim is null)
        {
            Log.Error($"GoalKeeperManager on '{Object.Name}' has no animation controller; the keeper will not dive");
        }
    }

    public void Block()
    {
        // Gives 0, 1 or 2, the upper bound being excluded. PenaltyMatch seeds Runtime.Random for
        // recorded and replayed matches, so the dives repeat.
        var r = Runtime.Random.Next(0, 3);
        if (anim is null)
        {
            return;
        }
        anim.SetFloat("Random", r);
        anim.Fire("Block");
    }

    public void Reset()
    {
        if (!reseting)
        {
            StartRoutine(WaitToReset(3));
        }
    }

    private IEnumerator WaitToReset(float timeToWait)
    {
        reseting = true;
        yield return Wait.Seconds(timeToWait);
        if (anim is not null)
        {
            anim.RootMotion = false;
        }
        reset = true;
        reseting = false;
    }

    public override void OnFrame()
    {
        if (!reset)
        {
            return;
        }
        Object.Position = iniPos;
        Object.LocalRotation = Angles.ToQuaternion(0, 180, 0);
        // The position was assigned just above, so the return is a jump, not a gradual move.
        if (MathF.Abs(Object.Position.Length() - iniPos.Length()) <= 0.5f)
        {
            reset = false;
            if (anim is not null)
            {
                anim.RootMotion = true;
            }
        }
    }
}
