using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.Physics;

/// <summary>
/// Makes its object a moving body of the physics world. Dynamic bodies are moved by the physics and their
/// pose is written back to the object after each step; kinematic bodies follow their object's pose.
/// Settings may be changed at any time; before the body exists they are kept and applied when it is made.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    /// <summary>0 (no bounce) to 1; the larger of the two bodies' values applies to a contact.</summary>
    public float Restitution { get; set; }

    public float Friction { get; set; } = 0.2f;

    /// <summary>Velocity lost per second, as a fraction (0.1 loses about a tenth each second).</summary>
    public float LinearDrag { get; set; } = 0.05f;

    public float AngularDrag { get; set; } = 0.3f;

    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysicsBody? Body { get; set; }

    /// <summary>Followed by the object's pose, not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } b)
            {
                b.Jitter.AffectedByGravity = value;
            }
        }
    }

    /// <summary>World units per second, in world axes.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Jitter.Velocity : velocity;
        set
        {
            velocity = value;
            if (Body is { } b && !isKinematic)
            {
                b.Jitter.Velocity = value;
            }
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.Jitter.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is { } b && !isKinematic)
            {
                b.Jitter.AngularVelocity = value;
            }
        }
    }

    /// <summary>The value stored before the body was made (or last set).</summary>
    internal Vector3 PendingVelocity => velocity;

    internal Vector3 PendingAngularVelocity => angularVelocity;

    public override void OnCreated()
    {
        // a copy of a live object must not think it has the original's body
        Body = null;
        PhysicsWorld.Of(Runtime).Track(Object);
    }

    public override void OnEnabled() => PhysicsWorld.Find(Runtime)?.MarkDirty(Object);

    public override void OnDisabled() => PhysicsWorld.Find(Runtime)?.MarkDirty(Object);

    public override void OnDestroyed() => PhysicsWorld.Find(Runtime)?.MarkDirty(Object);
}
