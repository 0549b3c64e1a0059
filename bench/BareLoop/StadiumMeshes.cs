/*
 * Builds the stadium's painted parts and its crowd as raylib meshes whose vertex colours already
 * hold the shading, so nothing is lit again when they are drawn. Make gathers each part as a flat
 * list of corners, three to a triangle; Triangle mirrors and shades them, and Upload copies a list
 * into native memory and sends it to the graphics card. Each painted part becomes one mesh, and
 * all the fans together form the last one. The window must be open before Make runs, because an
 * upload needs its graphics context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Cancha.Module.Scenes;
using Raylib_cs;

/// <summary>The match day's geometry as raylib meshes: the painted parts and the fans, in raylib's world (x mirrored), lit once.</summary>
internal static unsafe class StadiumMeshes
{
    /// <summary>
    /// Points towards the light, in raylib's mirrored world, because Triangle takes its normals
    /// after the mirroring.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.4f));
    private const float Ambient = 0.42f;

    public static Mesh[] Make()
    {
        var (painted, fans) = PenaltyStadium.WorldGeometry();
        var meshes = new List<Mesh>();
        foreach (var (positions, colours, lit) in painted)
        {
            var corners = new List<(Vector3, Color)>();
            // Corners come in threes; one or two left over at the end are dropped.
            for (var i = 0; i + 2 < positions.Length; i += 3)
            {
                Triangle(corners, positions[i], positions[i + 1], positions[i + 2], Of(colours[i]), Of(colours[i + 1]), Of(colours[i + 2]), lit);
            }
            meshes.Add(Upload(corners));
        }
        var crowd = new List<(Vector3, Color)>();
        var waver = 0;
        foreach (var (place, yaw, shirt) in fans)
        {
            var turn = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180);
            void Quad(float x0, float x1, float y0, float y1, float z, Color bottom, Color top)
            {
                // Turns the offset about the fan's own origin first and then moves it to the fan's
                // place; the other order would swing the fan around the world's origin.
                Vector3 P(float x, float y) => place + Vector3.Transform(new Vector3(x, y, z), turn);
                Triangle(crowd, P(x0, y0), P(x0, y1), P(x1, y1), bottom, top, top, true);
                Triangle(crowd, P(x0, y0), P(x1, y1), P(x1, y0), bottom, top, bottom, true);
            }
            var s = Of(shirt);
            Quad(-0.18f, 0.18f, 0.92f, 1.34f, -0.11f, Scale(s, 0.6f), s);
            Quad(-0.11f, 0.11f, 1.36f, 1.62f, -0.12f, new Color(214, 170, 130, 255), new Color(52, 36, 26, 255));
            // Fans 0, 9, 18 and so on get this extra quad, which reaches up to 1.95, above the
            // 1.62 top of the quad before it.
            if (waver++ % 9 == 0)
            {
                Quad(0.14f, 0.25f, 1.3f, 1.95f, -0.1f, Scale(s, 0.8f), s);
            }
        }
        meshes.Add(Upload(crowd));
        return [.. meshes];
    }

    private static Color Of(System.Drawing.Color c) => new(c.R, c.G, c.B, c.A);

    private static Color Scale(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>A triangle of the engine's world taken into raylib's (x mirrored, so turned round to keep its front), shaded by its facing.</summary>
    private static void Triangle(List<(Vector3, Color)> into, Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, bool lit)
    {
        static Vector3 M(Vector3 p) => p with { X = -p.X };
        // Mirroring one axis reverses the winding, so b and c change places; their colours are
        // swapped to match below.
        var (ra, rb, rc) = (M(a), M(c), M(b));
        var facing = 1f;
        if (lit)
        {
            var n = Vector3.Cross(rb - ra, rc - ra);
            // A triangle without area has no normal to divide by and stays at full colour.
            // Otherwise one facing the light gets 0.42 + 0.58 = 1, and one turned away keeps 0.42.
            facing = n.LengthSquared() > 0 ? Ambient + ((1 - Ambient) * MathF.Max(0, Vector3.Dot(Vector3.Normalize(n), Light))) : 1;
        }
        into.Add((ra, Scale(ca, facing)));
        into.Add((rb, Scale(cc, facing)));
        into.Add((rc, Scale(cb, facing)));
    }

    private static Mesh Upload(List<(Vector3 P, Color C)> corners)
    {
        var n = corners.Count;
        // Unmanaged memory, because raylib holds these pointers after the call and frees them in
        // UnloadMesh.
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float))),
            Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4)),
        };
        for (var i = 0; i < n; i++)
        {
            var (p, c) = corners[i];
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[(3 * i) + 1] = p.Y;
            mesh.Vertices[(3 * i) + 2] = p.Z;
            mesh.Colors[4 * i] = c.R;
            mesh.Colors[(4 * i) + 1] = c.G;
            mesh.Colors[(4 * i) + 2] = c.B;
            mesh.Colors[(4 * i) + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
