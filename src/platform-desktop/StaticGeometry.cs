using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The untextured static shapes of a frame built into one buffer of shaded triangles (drawn in one call) and one
/// list of lines (drawn in one batch), instead of a draw call per box and a call per line. Built again only
/// when the set of shown static shapes changes.
/// </summary>
internal sealed class StaticGeometry : IDisposable
{
    private readonly List<MeshShape> builtFrom = new();
    private readonly List<PaintedMesh> paintedFrom = new();
    private readonly List<(Vector3 A, Vector3 B, Color Color)> lines = new();
    private readonly ShadedTriangles triangles = new();
    private readonly TriangleBuffer buffer = new();

    /// <summary>Static shapes drawn by this batch rather than one by one: shown, static, without a texture.</summary>
    public static bool Takes(MeshShape shape) => shape.IsStatic && shape.Texture is null;

    public int LineCount => lines.Count;

    public int VertexCount => buffer.VertexCount;

    /// <summary>Builds again if the shapes differ from those of the last build.</summary>
    public void Update(List<MeshShape> shapes, List<PaintedMesh> painted, Func<ShapeKind, UnitTriangles?> unit)
    {
        if (SameAsBuilt(shapes, builtFrom) && SameAsBuilt(painted, paintedFrom))
        {
            return;
        }
        builtFrom.Clear();
        builtFrom.AddRange(shapes);
        paintedFrom.Clear();
        paintedFrom.AddRange(painted);
        Builds++;
        lines.Clear();
        triangles.Clear();
        foreach (var shape in shapes)
        {
            var world = shape.Object.LocalToWorld;
            var color = RaylibRenderer.ToRaylib(shape.Color);
            if (RaylibRenderer.LocalMatrix(shape) is { } local && unit(shape.Kind) is { } u)
            {
                triangles.Add(u, RaylibRenderer.ToRaylibWorld(local * world), color, RaylibRenderer.TwoSided(shape.Kind));
            }
            else if (shape.Kind == ShapeKind.Grid)
            {
                AppendGrid(shape, RaylibRenderer.ToRaylibWorld(world), color);
            }
            else if (shape.Kind == ShapeKind.WireBox)
            {
                AppendWireBox(shape.Size, RaylibRenderer.ToRaylibWorld(world), color);
            }
        }
        foreach (var mesh in painted)
        {
            triangles.AddPainted(mesh.Positions, mesh.Colors, RaylibRenderer.ToRaylibWorld(mesh.Object.LocalToWorld), mesh.Lit, mesh.TwoSided);
        }
        buffer.Fill(triangles);
        triangles.Clear();
    }

    /// <summary>How many times the geometry was built (for tests: once for a scene that does not change).</summary>
    public int Builds { get; private set; }

    private static bool SameAsBuilt<T>(List<T> shapes, List<T> builtFrom)
        where T : class
    {
        if (shapes.Count != builtFrom.Count)
        {
            return false;
        }
        for (var i = 0; i < shapes.Count; i++)
        {
            if (!ReferenceEquals(shapes[i], builtFrom[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The triangles with a material whose shader takes vertex colours as they are, then the lines.</summary>
    public void Draw(Material plain)
    {
        buffer.Draw(plain);
        if (lines.Count == 0)
        {
            return;
        }
        Rlgl.Begin(DrawMode.Lines);
        var last = default(Color);
        for (var i = 0; i < lines.Count; i++)
        {
            var (a, b, c) = lines[i];
            if (i == 0 || c.R != last.R || c.G != last.G || c.B != last.B || c.A != last.A)
            {
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                last = c;
            }
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
    }

    private void AppendGrid(MeshShape shape, Matrix4x4 transform, Color color)
    {
        foreach (var (a, b) in RaylibRenderer.GridLines(shape.Size, Math.Max(1, shape.GridCells)))
        {
            lines.Add((Vector3.Transform(a, transform), Vector3.Transform(b, transform), color));
        }
    }

    private void AppendWireBox(Vector3 size, Matrix4x4 transform, Color color)
    {
        var h = size / 2;
        Vector3 Corner(int i) => new((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    lines.Add((Vector3.Transform(Corner(i), transform), Vector3.Transform(Corner(i | bit), transform), color));
                }
            }
        }
    }

    public void Dispose()
    {
        buffer.Dispose();
        builtFrom.Clear();
        paintedFrom.Clear();
        lines.Clear();
    }
}
