namespace Cancha.Platform.Rendering;

public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Plane,

    /// <summary>A box drawn as lines only.</summary>
    WireBox,

    /// <summary>A grid of lines on the x-y plane of the object, <see cref="MeshShape.GridCells"/> cells a side (a net).</summary>
    Grid,
}
