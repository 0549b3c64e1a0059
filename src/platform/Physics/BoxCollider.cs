using System.Numerics;

namespace Cancha.Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the object's axes.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}
