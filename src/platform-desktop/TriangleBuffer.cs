using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// GPU buffers for <see cref="ShadedTriangles"/>, drawn in one call. Refilled in place while the triangles fit;
/// grown to twice the size when they do not. Keeps no copy of the triangles on the CPU.
/// </summary>
internal sealed unsafe class TriangleBuffer : IDisposable
{
    // raylib's buffer slots of a mesh
    private const int PositionSlot = 0;
    private const int ColorSlot = 3;

    private Mesh mesh;
    private int capacity;
    private int count;

    public int VertexCount => count;

    public void Fill(ShadedTriangles triangles)
    {
        count = triangles.Count;
        if (count == 0)
        {
            return;
        }
        if (count > capacity)
        {
            var size = Math.Max(count, 2 * capacity);
            Release();
            mesh = Create(size);
            capacity = size;
        }
        fixed (Vector3* p = triangles.Positions)
        {
            Raylib.UpdateMeshBuffer(mesh, PositionSlot, p, count * sizeof(Vector3), 0);
        }
        fixed (Color* c = triangles.Colors)
        {
            Raylib.UpdateMeshBuffer(mesh, ColorSlot, c, count * sizeof(Color), 0);
        }
    }

    /// <summary>Draws the triangles of the last fill; the material's shader takes the colours as they are.</summary>
    public void Draw(Material material)
    {
        if (count == 0)
        {
            return;
        }
        var m = mesh;
        m.VertexCount = count;
        m.TriangleCount = count / 3;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    private static Mesh Create(int vertices)
    {
        var floats = (uint)(vertices * 3 * sizeof(float));
        // raylib uploads what the pointers hold, so they start zeroed; they are dropped once uploaded
        var m = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = vertices / 3,
            Vertices = (float*)NativeMemory.AllocZeroed(floats),
            TexCoords = (float*)NativeMemory.AllocZeroed((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)NativeMemory.AllocZeroed((uint)(vertices * 4)),
        };
        Raylib.UploadMesh(ref m, true);
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.TexCoords);
        NativeMemory.Free(m.Colors);
        m.Vertices = null;
        m.TexCoords = null;
        m.Colors = null;
        return m;
    }

    private void Release()
    {
        if (capacity > 0)
        {
            Raylib.UnloadMesh(mesh);
            capacity = 0;
        }
    }

    public void Dispose()
    {
        Release();
        count = 0;
    }
}
