using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.Rendering;

/// <summary>
/// Triangles made by code with a colour at every corner (a sky's gradient, grass with its mown stripes and
/// wear, a stand's tiers): three corners a triangle, in the object's frame, its front the side that
/// (b − a) × (c − a) points to. It never moves nor changes while shown: the renderer builds it once, at its
/// pose when it first shows, into the same mesh as the static shapes.
/// </summary>
public sealed class PaintedMesh : Component
{
    public Vector3[] Positions { get; set; } = [];
    public Color[] Colors { get; set; } = [];

    /// <summary>Shaded by the light as the shapes are; off for what gives its own light (the sky).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Seen from both sides (each triangle drawn again turned round).</summary>
    public bool TwoSided { get; set; }

    public int TriangleCount => Math.Min(Positions.Length, Colors.Length) / 3;
}
