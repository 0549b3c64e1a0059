using System.Drawing;
using System.Numerics;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

/// <summary>Collects the triangles of a <see cref="PaintedMesh"/>: quads and boxes, each turned to face where it is told.</summary>
public sealed class PaintedMeshBuilder
{
    /// <summary>The world's up, the normal of everything that lies flat on the pitch.</summary>
    public static readonly Vector3 Up = new(0, 1, 0);

    private readonly List<Vector3> positions = new();
    private readonly List<Color> colours = new();

    public int TriangleCount => (madePositions?.Length ?? positions.Count) / 3;

    /// <summary>A quad of four corners in order round it, its front towards <paramref name="facing"/>, one colour a corner.</summary>
    public PaintedMeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color ca, Color cb, Color cc, Color cd)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0)
        {
            (b, d) = (d, b);
            (cb, cd) = (cd, cb);
        }
        Add(a, ca);
        Add(b, cb);
        Add(c, cc);
        Add(a, ca);
        Add(c, cc);
        Add(d, cd);
        return this;
    }

    public PaintedMeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color colour) =>
        Quad(a, b, c, d, facing, colour, colour, colour, colour);

    /// <summary>The faces of a box between two corners whose outward directions (axes) are in <paramref name="faces"/>.</summary>
    public PaintedMeshBuilder Box(Vector3 min, Vector3 max, Color colour, params Vector3[] faces)
    {
        var size = max - min;
        foreach (var n in faces)
        {
            // the face lies on the side n points to, spanned by the other two axes
            var (u, v) = n.X != 0 ? (Up, Vector3.UnitZ) : n.Y != 0 ? (Vector3.UnitX, Vector3.UnitZ) : (Vector3.UnitX, Up);
            var across = Vector3.Abs(n);
            var side = new Vector3(n.X > 0 ? max.X : min.X, n.Y > 0 ? max.Y : min.Y, n.Z > 0 ? max.Z : min.Z);
            var o = (side * across) + (min * (Vector3.One - across));
            var du = u * size;
            var dv = v * size;
            Quad(o, o + du, o + du + dv, o + dv, n, colour);
        }
        return this;
    }

    private void Add(Vector3 p, Color c)
    {
        if (madePositions is not null)
        {
            throw new InvalidOperationException("a frozen painted mesh takes no more triangles");
        }
        positions.Add(p);
        colours.Add(c);
    }

    private Vector3[]? madePositions;
    private Color[]? madeColours;

    /// <summary>
    /// Makes the mesh's arrays now (on the background loader), so that every scene given this mesh takes the same
    /// arrays, read only, with nothing to copy; no triangle can be added after.
    /// </summary>
    public PaintedMeshBuilder Freeze()
    {
        madePositions ??= [.. positions];
        madeColours ??= [.. colours];
        positions.Clear();
        positions.TrimExcess();
        colours.Clear();
        colours.TrimExcess();
        return this;
    }

    public void Into(PaintedMesh mesh)
    {
        mesh.Positions = madePositions ?? [.. positions];
        mesh.Colors = madeColours ?? [.. colours];
    }
}
