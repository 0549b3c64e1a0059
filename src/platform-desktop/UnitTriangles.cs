using System.Numerics;
using Cancha.Platform.Core;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>The triangles of one of the renderer's unit meshes, one vertex per corner, read once from the mesh.</summary>
internal sealed class UnitTriangles
{
    private UnitTriangles(Vector3[] positions, Vector3[] normals)
    {
        Positions = positions;
        Normals = normals;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>
    /// A cylinder as raylib's unit one stands (radius 0.5, from y = 0 to 1), in one band of side quads and the two
    /// caps. Raylib's own has eight bands one above the other, which light the same (their normals do not change
    /// along the height) at four times the triangles.
    /// </summary>
    public static UnitTriangles Cylinder(int slices)
    {
        var positions = new List<Vector3>(12 * slices);
        var normals = new List<Vector3>(12 * slices);
        void Add(Vector3 p, Vector3 n)
        {
            positions.Add(p);
            normals.Add(n);
        }
        var up = Angles.Vertical;
        for (var i = 0; i < slices; i++)
        {
            var a0 = 2 * MathF.PI * i / slices;
            var a1 = 2 * MathF.PI * (i + 1) / slices;
            var n0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var n1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = n0 * 0.5f;
            var b1 = n1 * 0.5f;
            var t0 = b0 + up;
            var t1 = b1 + up;
            // counter-clockwise seen from outside, as raylib's meshes wind
            Add(b0, n0);
            Add(b1, n1);
            Add(t1, n1);
            Add(b0, n0);
            Add(t1, n1);
            Add(t0, n0);
            Add(up, up);
            Add(t0, up);
            Add(t1, up);
            Add(Vector3.Zero, -up);
            Add(b1, -up);
            Add(b0, -up);
        }
        return new UnitTriangles([.. positions], [.. normals]);
    }

    public static unsafe UnitTriangles From(Mesh m)
    {
        var count = m.Indices is null ? m.VertexCount : m.TriangleCount * 3;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var v = m.Indices is null ? i : m.Indices[i];
            positions[i] = new Vector3(m.Vertices[3 * v], m.Vertices[3 * v + 1], m.Vertices[3 * v + 2]);
            normals[i] = m.Normals is null ? Angles.Vertical : new Vector3(m.Normals[3 * v], m.Normals[3 * v + 1], m.Normals[3 * v + 2]);
        }
        return new UnitTriangles(positions, normals);
    }
}
