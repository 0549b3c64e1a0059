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
