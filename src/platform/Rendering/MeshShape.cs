using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.Rendering;

/// <summary>A primitive shape drawn at its object's pose: size in the object's units before its scale.</summary>
public sealed class MeshShape : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    public System.Numerics.Vector3 Size { get; set; } = System.Numerics.Vector3.One;
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public int GridCells { get; set; } = 10;

    /// <summary>
    /// A grid pushed out of its plane round one point (a net where the ball hits it): x and y the point on the
    /// grid's plane, z how far it goes along the object's z; zero for a flat grid.
    /// </summary>
    public System.Numerics.Vector3 Bulge { get; set; }

    /// <summary>How far from its point the bulge reaches, in the object's units.</summary>
    public float BulgeRadius { get; set; } = 0.9f;

    /// <summary>
    /// The shape neither moves nor changes while shown (a pitch, its lines, a goal frame, a net): the renderer
    /// may build it, at its pose when it first shows, into one mesh with the other such shapes. A change is
    /// seen when the set of shown static shapes changes.
    /// </summary>
    public bool IsStatic { get; set; }
}
