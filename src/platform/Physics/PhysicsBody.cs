/*
 * Pairs a scene object with its Jitter body and carries pose, motion type and drag from the object
 * to the solver. PhysicsWorld builds it, calls SyncFromObject before stepping and writes dynamic
 * poses back afterwards. PoseVersion is the shared marker: a difference from the object's own
 * version means something other than the solver moved the object.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cancha.Platform.Physics;

/// <summary>One object's body in the world.</summary>
internal sealed class PhysicsBody(int id, SceneObject o, RigidBody? owner, JBody jitter)
{
    public int Id { get; } = id;

    public SceneObject Object { get; } = o;

    public RigidBody? Owner { get; } = owner;

    public JBody Jitter { get; } = jitter;

    public bool Removed { get; set; }

    /// <summary>The object's pose version when the body last matched it.</summary>
    public int PoseVersion { get; set; }

    public void ApplyMotionType()
    {
        // Without an owner the motion type stays as PhysicsWorld.Build set it.
        if (Owner is null)
        {
            return;
        }
        if (Owner.IsKinematic)
        {
            Jitter.MotionType = MotionType.Kinematic;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
        }
        else
        {
            Jitter.MotionType = MotionType.Dynamic;
        }
    }

    public void ApplyDamping(float dt)
    {
        if (Owner is null || dt <= 0)
        {
            return;
        }
        Jitter.Damping = (PerStep(Owner.LinearDrag, dt), PerStep(Owner.AngularDrag, dt));
    }

    /// <summary>
    /// Turns a loss per second into a loss per step by compounding: 0.5 per second at dt 0.02 gives
    /// 1 - 0.5^0.02, about 0.0138. The 0.999 cap keeps the base above zero, as a negative base
    /// would give NaN.
    /// </summary>
    private static float PerStep(float perSecond, float dt) => Math.Clamp(1f - MathF.Pow(1f - Math.Clamp(perSecond, 0f, 0.999f), dt), 0f, 1f);

    public void SyncFromObject(float dt, float teleport)
    {
        var o = Object;
        var moved = o.PoseVersion != PoseVersion;
        switch (Jitter.MotionType)
        {
            case MotionType.Kinematic:
                if (!moved)
                {
                    // Clears the velocity that drove the last move; otherwise the body would coast
                    // on past its object.
                    Jitter.Velocity = JVector.Zero;
                    break;
                }
                var target = o.Position;
                var delta = target - (Vector3)Jitter.Position;
                // The dt test also guards the division below, where 0.1 units in 0.02 s becomes 5
                // units per second.
                if (delta.Length() > teleport || dt <= 0)
                {
                    Jitter.Position = target;
                    Jitter.Velocity = JVector.Zero;
                }
                else
                {
                    // driven by velocity so what it hits gets pushed, not overlapped
                    Jitter.Velocity = delta / dt;
                }
                Jitter.Orientation = o.Rotation;
                Jitter.AngularVelocity = JVector.Zero;
                PoseVersion = o.PoseVersion;
                break;
            case MotionType.Static when moved && Owner is null:
                // a fixed collider that moves (an animated limb) becomes kinematic, so what it hits is pushed
                Jitter.MotionType = MotionType.Kinematic;
                goto case MotionType.Kinematic;
            default:
                // Velocity is kept here, so a dynamic body placed elsewhere by hand continues its
                // motion from there.
                if (moved)
                {
                    Jitter.Position = o.Position;
                    Jitter.Orientation = o.Rotation;
                    PoseVersion = o.PoseVersion;
                }
                break;
        }
    }
}
