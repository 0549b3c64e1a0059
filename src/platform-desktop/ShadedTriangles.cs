using System.Numerics;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Solid shapes as triangles in raylib's world, the renderer's light worked into their vertex colours, so any
/// number of shapes draws in one call with raylib's plain shader. Filled again as often as needed without
/// allocating once it has grown to the scene's size; a shape added as it was at the same place in the last fill
/// (same unit, transform, colour) is copied from that fill rather than worked out again.
/// </summary>
internal sealed class ShadedTriangles
{
    // the one light, from above and behind the default camera, and the share of ambient light; the lit shader
    // of single shapes uses the same
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.4f));
    public const float Ambient = 0.42f;

    private Vector3[] positions = new Vector3[256];
    private Color[] colors = new Color[256];

    // the last fill, kept to copy unchanged shapes from: its triangles and what each of its shapes was
    private Vector3[] lastPositions = new Vector3[256];
    private Color[] lastColors = new Color[256];
    private Added[] added = new Added[16];
    private Added[] lastAdded = new Added[16];
    private int addedCount;
    private int lastAddedCount;

    private readonly record struct Added(UnitTriangles Unit, Matrix4x4 Transform, Color Color, bool TwoSided, int Start, int Count)
    {
        public bool Same(UnitTriangles unit, in Matrix4x4 transform, Color color, bool twoSided) =>
            ReferenceEquals(Unit, unit) && Transform == transform && TwoSided == twoSided
            && Color.R == color.R && Color.G == color.G && Color.B == color.B && Color.A == color.A;
    }

    /// <summary>Shapes of the last fill copied from the one before rather than worked out (for tests).</summary>
    public int Reused { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Count);

    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);

    /// <summary>Starts a new fill; the one just made is kept to copy unchanged shapes from.</summary>
    public void Clear()
    {
        (positions, lastPositions) = (lastPositions, positions);
        (colors, lastColors) = (lastColors, colors);
        (added, lastAdded) = (lastAdded, added);
        lastAddedCount = addedCount;
        addedCount = 0;
        Count = 0;
        Reused = 0;
    }

    /// <summary>A unit shape taken to the world by <paramref name="transform"/> (raylib's world, row vectors).</summary>
    public void Add(UnitTriangles unit, Matrix4x4 transform, Color color, bool twoSided)
    {
        var n = unit.Positions.Length;
        Reserve(twoSided ? 2 * n : n);
        var index = addedCount;
        var from = Count;
        if (index < lastAddedCount && lastAdded[index].Same(unit, transform, color, twoSided))
        {
            var last = lastAdded[index];
            lastPositions.AsSpan(last.Start, last.Count).CopyTo(positions.AsSpan(Count));
            lastColors.AsSpan(last.Start, last.Count).CopyTo(colors.AsSpan(Count));
            Count += last.Count;
            Reused++;
        }
        else
        {
            Build(unit, transform, color, twoSided);
        }
        if (addedCount == added.Length)
        {
            Array.Resize(ref added, 2 * added.Length);
        }
        added[addedCount++] = new Added(unit, transform, color, twoSided, from, Count - from);
    }

    private void Build(UnitTriangles unit, in Matrix4x4 transform, Color color, bool twoSided)
    {
        var n = unit.Positions.Length;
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

    /// <summary>
    /// Triangles with their own corner colours taken to the world by <paramref name="transform"/> (raylib's world,
    /// row vectors); lit by each triangle's own facing when <paramref name="lit"/>. Never copied from the last fill.
    /// </summary>
    public void AddPainted(ReadOnlySpan<Vector3> corners, ReadOnlySpan<System.Drawing.Color> paint, in Matrix4x4 transform, bool lit, bool twoSided)
    {
        var n = Math.Min(corners.Length, paint.Length) / 3 * 3;
        Reserve(twoSided ? 2 * n : n);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < n; i += 3)
        {
            var facing = 1f;
            if (lit)
            {
                var face = Vector3.Cross(corners[i + 1] - corners[i], corners[i + 2] - corners[i]);
                var normal = Vector3.TransformNormal(face, normalMatrix);
                facing = normal.LengthSquared() > 0 ? Vector3.Dot(Vector3.Normalize(normal), Light) : 1;
            }
            for (var k = 0; k < 3; k++)
            {
                var c = paint[i + k];
                var colour = new Color(c.R, c.G, c.B, c.A);
                positions[Count + k] = Vector3.Transform(corners[i + k], transform);
                colors[Count + k] = lit ? Shade(colour, facing) : colour;
            }
            Count += 3;
            if (twoSided)
            {
                for (var k = 0; k < 3; k++)
                {
                    var from = Count - 3 + (3 - k) % 3;
                    var c = paint[i + (3 - k) % 3];
                    positions[Count + k] = positions[from];
                    colors[Count + k] = lit ? Shade(new Color(c.R, c.G, c.B, c.A), -facing) : new Color(c.R, c.G, c.B, c.A);
                }
                Count += 3;
            }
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
