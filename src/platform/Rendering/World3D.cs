using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.Rendering;

/// <summary>The camera the 3D world is drawn through; the first enabled one marked main is used.</summary>
public sealed class Camera3D : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.05f;
    public float Far = 500f;
    public bool IsMain = true;

    /// <summary>Colour the frame is cleared to; transparent leaves what the background layer drew (the AR camera picture).</summary>
    public Color ClearColor = Color.FromArgb(255, 24, 30, 40);
}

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

/// <summary>A primitive shape drawn at its object's pose: size in the object's units before its scale.</summary>
public sealed class MeshShape : Component
{
    public ShapeKind Kind = ShapeKind.Box;
    public System.Numerics.Vector3 Size = System.Numerics.Vector3.One;
    public Color Color = Color.White;
    public Texture? Texture;
    public int GridCells = 10;

    /// <summary>
    /// The shape neither moves nor changes while shown (a pitch, its lines, a goal frame, a net): the renderer
    /// may build it, at its pose when it first shows, into one mesh with the other such shapes. A change is
    /// seen when the set of shown static shapes changes.
    /// </summary>
    public bool IsStatic;
}
