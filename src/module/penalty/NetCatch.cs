using Cancha.Platform.Core;
using Cancha.Platform.Physics;

namespace Cancha.Module.Penalty;

/// <summary>A net gives: a body that hits it loses most of its speed instead of bouncing back out of the goal.</summary>
public sealed class NetCatch : Component
{
    /// <summary>The part of the speed that is kept.</summary>
    public float Keep { get; set; } = 0.15f;

    public override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Find<RigidBody>() is { IsKinematic: false } body)
        {
            body.Velocity *= Keep;
            body.AngularVelocity *= Keep;
        }
    }
}
