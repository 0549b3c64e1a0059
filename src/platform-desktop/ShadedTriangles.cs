using System.Numerics;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Solid shapes as triangles in raylib's world, the renderer's light worked into their vertex colours, so any
/// number of shapes draws in one call with raylib's plain shader. Filled again as often as needed without
/// allocating once it has grown to the scene's size.
/// </summary>
internal sealed class ShadedTriangles
{
    // the one light, from above and behind the default camera, and the share of ambient light; the lit shader
    // of single shapes uses the same
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.4f));
    public const float Ambient = 0.42f;

    private Vector3[] positions = new Vector3[256];
    private Color[] colors = new Color[256];

    public int Count { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Count);

    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>A unit shape taken to the world by <paramref name="transform"/> (raylib's world, row vectors).</summary>
    public void Add(UnitTriangles unit, Matrix4x4 transform, Color color, bool twoSided)
    {
        var n = unit.Positions.Length;
        Reserve(twoSided ? 2 * n : n);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var start = Count;
        for (var i = 0; i < n; i++)
        {
            var normal = Vector3.Normalize(Vector3.TransformNormal(unit.Normals[i], normalMatrix));
            positions[start + i] = Vector3.Transform(unit.Positions[i], transform);
            colors[start + i] = Shade(color, Vector3.Dot(normal, Light));
        }
        Count += n;
        if (!twoSided)
        {
            return;
        }
        // the back: each triangle turned round, lit from the other side
        for (var i = 0; i < n; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var from = start + i + (3 - k) % 3;
                var normal = Vector3.Normalize(Vector3.TransformNormal(unit.Normals[i + (3 - k) % 3], normalMatrix));
                positions[Count + k] = positions[from];
                colors[Count + k] = Shade(color, -Vector3.Dot(normal, Light));
            }
            Count += 3;
        }
    }

    private static Color Shade(Color c, float facing)
    {
        var f = Ambient + (1 - Ambient) * Math.Max(facing, 0);
        return new Color((byte)(c.R * f + 0.5f), (byte)(c.G * f + 0.5f), (byte)(c.B * f + 0.5f), c.A);
    }

    private void Reserve(int more)
    {
        if (Count + more <= positions.Length)
        {
            return;
        }
        var size = Math.Max(positions.Length * 2, Count + more);
        Array.Resize(ref positions, size);
        Array.Resize(ref colors, size);
    }
}
