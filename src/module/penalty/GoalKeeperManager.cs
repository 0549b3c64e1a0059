using System.Collections;
using System.Numerics;
using Cancha.Platform.Animation;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Routines;

namespace Cancha.Module.Penalty;

/// <summary>The goalkeeper: a random dive at each launch, and back on its start spot three seconds after the scene asks.</summary>
public sealed class GoalKeeperManager : Component
{
    public AnimationController? Animation { get; set; }
    public Vector3 InitialPosition { get; set; }
    public bool ResetRequested { get; set; }
    public bool Resetting { get; set; }

    public override void OnStarted()
    {
        InitialPosition = Object.Position;
        reachSizes.Clear();
        reachSizes.AddRange(ReachColliders.Select(c => (c, c.Size, c.Center)));
        if (Animation is null)
        {
            Log.Error($"GoalKeeperManager on '{Object.Name}' has no animation controller; the keeper will not dive");
        }
    }

    /// <summary>How quick, far-reaching and fast the keeper is; taken from the player's difficulty at each dive when null.</summary>
    public KeeperSkill? Skill { get; set; }

    /// <summary>What stops the ball: its size follows the skill's reach.</summary>
    public List<BoxCollider> ReachColliders { get; set; } = new();

    private readonly List<(BoxCollider Collider, Vector3 Size, Vector3 Center)> reachSizes = new();
    private float appliedReach = 1f;

    public void Block()
    {
        var r = Runtime.Random.Next(0, 3);
        if (Animation is null)
        {
            return;
        }
        var s = Skill ?? KeeperSkill.For(Runtime.Settings().Player.Current.Difficulty);
        Animation.Speed = s.DiveSpeed;
        Animation.RootMotionScale = s.RootMotionScale;
        SetReach(s.Reach);
        Animation.SetFloat("Random", r);
        if (s.ReactionDelay > 0)
        {
            StartRoutine(DiveAfter(s.ReactionDelay));
        }
        else
        {
            Animation.Fire("Block");
        }
    }

    /// <summary>Sizes what stops the ball for a reach; a collider changed is built again by the physics on its next step.</summary>
    private void SetReach(float reach)
    {
        if (reach == appliedReach)
        {
            return;
        }
        appliedReach = reach;
        var scale = new Vector3(reach, reach, 1f);
        foreach (var (c, size, centre) in reachSizes)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            // a limb grows from its joint
            c.Size = size * scale;
            c.Center = centre * scale;
            if (c.Enabled)
            {
                c.Enabled = false;
                c.Enabled = true;
            }
        }
    }

    private IEnumerator DiveAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        Animation?.Fire("Block");
    }

    public void Reset()
    {
        if (!Resetting)
        {
            StartRoutine(WaitToReset(3));
        }
    }

    private IEnumerator WaitToReset(float timeToWait)
    {
        Resetting = true;
        yield return Wait.Seconds(timeToWait);
        if (Animation is not null)
        {
            Animation.RootMotion = false;
        }
        ResetRequested = true;
        Resetting = false;
    }

    public override void OnFrame()
    {
        if (!ResetRequested)
        {
            return;
        }
        Object.Position = InitialPosition;
        Object.LocalRotation = Angles.ToQuaternion(0, 180, 0);
        if (MathF.Abs(Object.Position.Length() - InitialPosition.Length()) <= 0.5f)
        {
            ResetRequested = false;
            if (Animation is not null)
            {
                Animation.RootMotion = true;
            }
        }
    }
}
