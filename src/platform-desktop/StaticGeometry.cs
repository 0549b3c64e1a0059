using System.Numerics;
using System.Runtime.InteropServices;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The untextured static shapes of a frame built into one mesh with vertex colours (drawn in one call) and one
/// list of lines (drawn in one batch), instead of a draw call per box and a call per line. Built again only
/// when the set of shown static shapes changes.
/// </summary>
internal sealed unsafe class StaticGeometry : IDisposable
{
    private readonly List<MeshShape> builtFrom = new();
    private readonly List<(Vector3 A, Vector3 B, Color Color)> lines = new();
    private Mesh mesh;
    private bool hasMesh;

    /// <summary>Static shapes drawn by this batch rather than one by one: shown, static, without a texture.</summary>
    public static bool Takes(MeshShape shape) => shape.IsStatic && shape.Texture is null;

    public int LineCount => lines.Count;

    public int VertexCount => hasMesh ? mesh.VertexCount : 0;

    /// <summary>Builds again if the shapes differ from those of the last build.</summary>
    public void Update(List<MeshShape> shapes, Func<ShapeKind, Mesh?> baseMesh)
    {
        if (shapes.Count == builtFrom.Count && !shapes.Where((s, i) => !ReferenceEquals(s, builtFrom[i])).Any())
        {
            return;
        }
        builtFrom.Clear();
        builtFrom.AddRange(shapes);
        Release();
        lines.Clear();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        foreach (var shape in shapes)
        {
            var world = shape.Object.LocalToWorld;
            var color = RaylibRenderer.ToRaylib(shape.Color);
            if (RaylibRenderer.LocalMatrix(shape) is { } local && baseMesh(shape.Kind) is { } m)
            {
                AppendTriangles(m, RaylibRenderer.ToRaylibWorld(local * world), color, positions, normals, colors);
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
        if (positions.Count > 0)
        {
            mesh = Build(positions, normals, colors);
            hasMesh = true;
        }
    }

    public void Draw(Material material)
    {
        if (hasMesh)
        {
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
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

    private static void AppendTriangles(Mesh m, Matrix4x4 transform, Color color, List<Vector3> positions, List<Vector3> normals, List<Color> colors)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var count = m.Indices is null ? m.VertexCount : m.TriangleCount * 3;
        for (var i = 0; i < count; i++)
        {
            var v = m.Indices is null ? i : m.Indices[i];
            var p = new Vector3(m.Vertices[3 * v], m.Vertices[3 * v + 1], m.Vertices[3 * v + 2]);
            var n = m.Normals is null ? Angles.Vertical : new Vector3(m.Normals[3 * v], m.Normals[3 * v + 1], m.Normals[3 * v + 2]);
            positions.Add(Vector3.Transform(p, transform));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix)));
            colors.Add(color);
        }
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

    private static Mesh Build(List<Vector3> positions, List<Vector3> normals, List<Color> colors)
    {
        var n = positions.Count;
        // raylib frees these itself in UnloadMesh, so they come from its allocator
        var m = new Mesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
        };
        CollectionsMarshal.AsSpan(positions).CopyTo(new Span<Vector3>(m.Vertices, n));
        CollectionsMarshal.AsSpan(normals).CopyTo(new Span<Vector3>(m.Normals, n));
        new Span<float>(m.TexCoords, n * 2).Clear();
        CollectionsMarshal.AsSpan(colors).CopyTo(new Span<Color>(m.Colors, n));
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private void Release()
    {
        if (hasMesh)
        {
            Raylib.UnloadMesh(mesh);
            hasMesh = false;
        }
    }

    public void Dispose()
    {
        Release();
        builtFrom.Clear();
        lines.Clear();
    }
}
