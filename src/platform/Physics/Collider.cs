using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.Physics;

/// <summary>A collision shape on its object: part of the object's rigid body, or a fixed body of its own when it has none.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape from the object's origin, in the object's units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger volume: it reports entries and never pushes anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Bounce and friction of a fixed collider (one without a rigid body); a rigid body uses its own.</summary>
    public float Restitution { get; set; }

    public float Friction { get; set; } = 0.5f;

    public override void OnCreated() => PhysicsWorld.Of(Runtime).Track(Object);

    public override void OnEnabled() => PhysicsWorld.Find(Runtime)?.MarkDirty(Object);

    public override void OnDisabled() => PhysicsWorld.Find(Runtime)?.MarkDirty(Object);

    public override void OnDestroyed() => PhysicsWorld.Find(Runtime)?.MarkDirty(Object);
}
