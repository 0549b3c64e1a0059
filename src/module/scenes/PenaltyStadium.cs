using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

/// <summary>
/// The stadium round the pitch: four stands of tiers with their fans (a crowd each, in the club colours of
/// its end), their roofs, the floodlights on the roofs' edges and on four masts, and the evening sky. Its
/// geometry is worked out once, on the background loader (<see cref="Prepare"/>); the scene takes it as made.
/// </summary>
public static class PenaltyStadium
{
    /// <summary>A stand: where the foot of its front wall is, which way it looks (yaw about y; its −z faces the pitch), its size and fans.</summary>
    private sealed record Stand(string Name, Vector3 Front, float Yaw, float Width, int Rows, ClubColours Left, ClubColours Right);

    private const float RowDepth = 0.85f;
    private const float RowRise = 0.4f;
    private const float FrontWall = 1.1f;
    private const float SeatSpacing = 0.72f;

    // behind the goal the stand fills the view; the others are there for the free-look camera
    private static readonly Stand[] Stands =
    [
        new("stand-north", new Vector3(0, 0, 9), 0, 96, 15, Theme.Kovar, Theme.Planura),
        new("stand-east", new Vector3(40, 0, -26), 90, 70, 18, Theme.Planura, Theme.Planura),
        new("stand-west", new Vector3(-40, 0, -26), -90, 70, 18, Theme.Kovar, Theme.Kovar),
        new("stand-south", new Vector3(0, 0, -66), 180, 96, 18, Theme.Planura, Theme.Kovar),
    ];

    /// <summary>The made geometry, by part name: painted meshes (lit or not) and crowds, in each stand's frame.</summary>
    public sealed class Model
    {
        public List<(string Name, Vector3 Position, float Yaw, PaintedMeshBuilder Mesh, bool Lit)> Meshes { get; } = new();

        public List<(string Name, Vector3 Position, float Yaw, Vector3[] Places, Color[] Shirts)> Crowds { get; } = new();

        public int Figures => Crowds.Sum(c => c.Places.Length);
    }

    private static readonly Lazy<Model> Made = new(Make);

    /// <summary>Works the stadium and the pitch out on a pool thread (from the background loader), unless they are made already.</summary>
    public static Task Prepare() => Task.Run(() =>
    {
        _ = Made.Value;
        _ = PenaltyScreen.MadeGrass.Value;
        _ = PenaltyScreen.MadeLines.Value;
    });

    public static SceneObject Build(Scene scene, SceneObject world)
    {
        var stadium = scene.Create("stadium", world);
        var model = Made.Value;
        foreach (var (name, position, yaw, mesh, lit) in model.Meshes)
        {
            var o = scene.Create(name, stadium);
            o.LocalPosition = position;
            o.LocalAngles = new Vector3(0, yaw, 0);
            o.Add<PaintedMesh>(m =>
            {
                mesh.Into(m);
                m.Lit = lit;
            });
        }
        foreach (var (name, position, yaw, places, shirts) in model.Crowds)
        {
            var o = scene.Create(name, stadium);
            o.LocalPosition = position;
            o.LocalAngles = new Vector3(0, yaw, 0);
            o.Add<Crowd>(c =>
            {
                c.Places = places;
                c.Shirts = shirts;
            });
        }
        return stadium;
    }

    /// <summary>
    /// Every painted triangle of the stadium and the pitch in the world's frame (lit ones with their own
    /// facing), and every fan's place, facing (yaw in degrees) and shirt: for drawing the same match day
    /// without the engine (the bare loop of the benchmarks).
    /// </summary>
    public static (List<(Vector3[] Positions, Color[] Colours, bool Lit)> Meshes, List<(Vector3 Place, float Yaw, Color Shirt)> Fans) WorldGeometry()
    {
        var model = Made.Value;
        var meshes = new List<(Vector3[], Color[], bool)>();
        void Add(PaintedMeshBuilder b, Vector3 at, float yaw, bool lit)
        {
            var m = new PaintedMesh();
            b.Into(m);
            var turn = Matrix4x4.CreateFromQuaternion(Angles.ToQuaternion(0, yaw, 0)) * Matrix4x4.CreateTranslation(at);
            meshes.Add(([.. m.Positions.Select(p => Vector3.Transform(p, turn))], m.Colors, lit));
        }
        Add(PenaltyScreen.MadeGrass.Value, Vector3.Zero, 0, true);
        Add(PenaltyScreen.MadeLines.Value, Vector3.Zero, 0, true);
        foreach (var (_, position, yaw, mesh, lit) in model.Meshes)
        {
            Add(mesh, position, yaw, lit);
        }
        var fans = new List<(Vector3, float, Color)>();
        foreach (var (_, position, yaw, places, shirts) in model.Crowds)
        {
            var turn = Matrix4x4.CreateFromQuaternion(Angles.ToQuaternion(0, yaw, 0)) * Matrix4x4.CreateTranslation(position);
            for (var i = 0; i < places.Length; i++)
            {
                fans.Add((Vector3.Transform(places[i], turn), yaw, shirts[i]));
            }
        }
        return (meshes, fans);
    }

    private static Model Make()
    {
        var model = new Model();
        var random = new Random(24);
        foreach (var stand in Stands)
        {
            model.Meshes.Add((stand.Name, stand.Front, stand.Yaw, Tiers(stand), true));
            model.Meshes.Add((stand.Name + "-roof", stand.Front, stand.Yaw, Roof(stand), true));
            model.Meshes.Add((stand.Name + "-lights", stand.Front, stand.Yaw, RoofLights(stand), false));
            var (places, shirts) = Fans(stand, random);
            model.Crowds.Add((stand.Name + "-crowd", stand.Front, stand.Yaw, places, shirts));
        }
        model.Meshes.Add(("sky", Vector3.Zero, 0, Sky(), false));
        model.Meshes.Add(("advertising-boards", Vector3.Zero, 0, Boards(), true));
        foreach (var (x, z) in new[] { (-30f, 31f), (30f, 31f), (-52f, -62f), (52f, -62f) })
        {
            // turned to the middle of the near half of the pitch
            var yaw = MathF.Atan2(-x, -z - 20) * 180 / MathF.PI;
            model.Meshes.Add(("floodlight-mast", new Vector3(x, 0, z), yaw, Mast(), true));
            model.Meshes.Add(("floodlight-lamps", new Vector3(x, 0, z), yaw, MastLamps(), false));
        }
        foreach (var (_, _, _, mesh, _) in model.Meshes)
        {
            mesh.Freeze();
        }
        return model;
    }

    private static float Floor(int row) => FrontWall + (row * RowRise);

    private static float Back(Stand s) => s.Rows * RowDepth;

    /// <summary>The front wall with its club band, every row's riser and tread (seats in the club's colour), the back wall and the end walls.</summary>
    private static PaintedMeshBuilder Tiers(Stand s)
    {
        var b = new PaintedMeshBuilder();
        var w = s.Width / 2;
        var concrete = Color.FromArgb(255, 118, 122, 130);
        var riser = Color.FromArgb(255, 88, 92, 100);
        b.Box(new Vector3(-w, 0, -0.3f), new Vector3(0, FrontWall, 0), Shade(s.Left.Primary, 0.75f), -Vector3.UnitZ, PaintedMeshBuilder.Up);
        b.Box(new Vector3(0, 0, -0.3f), new Vector3(w, FrontWall, 0), Shade(s.Right.Primary, 0.75f), -Vector3.UnitZ, PaintedMeshBuilder.Up);
        for (var r = 0; r < s.Rows; r++)
        {
            var z0 = r * RowDepth;
            var z1 = z0 + RowDepth;
            var y = Floor(r);
            if (r > 0)
            {
                b.Box(new Vector3(-w, Floor(r - 1), z0), new Vector3(w, y, z0), riser, -Vector3.UnitZ);
            }
            // seats: a strip of each half's colour at the back of the tread, concrete at its front
            var seatFrom = z0 + (0.45f * RowDepth);
            b.Box(new Vector3(-w, y, z0), new Vector3(w, y, seatFrom), concrete, PaintedMeshBuilder.Up);
            b.Box(new Vector3(-w, y, seatFrom), new Vector3(0, y, z1), Shade(s.Left.Primary, 0.6f), PaintedMeshBuilder.Up);
            b.Box(new Vector3(0, y, seatFrom), new Vector3(w, y, z1), Shade(s.Right.Primary, 0.6f), PaintedMeshBuilder.Up);
            // the stand's ends, a step at a time
            b.Box(new Vector3(-w, 0, z0), new Vector3(-w, y, z1), riser, -Vector3.UnitX);
            b.Box(new Vector3(w, 0, z0), new Vector3(w, y, z1), riser, Vector3.UnitX);
        }
        var (_, roofBack) = RoofHeights(s);
        b.Box(new Vector3(-w, Floor(s.Rows - 1), Back(s)), new Vector3(w, roofBack, Back(s)), riser, -Vector3.UnitZ);
        return b;
    }

    /// <summary>Heights of the roof over the front row and over the back wall: it rises towards the back, over the last rows' heads.</summary>
    private static (float Front, float Back) RoofHeights(Stand s) => (Floor(s.Rows - 1) + 0.6f - (0.3f * s.Rows * RowRise), Floor(s.Rows - 1) + 3.6f);

    private static float RoofFrontZ(Stand s) => 0.25f * Back(s);

    /// <summary>The roof's underside, sloping up to the back wall, and the dark fascia along its front with a club stripe.</summary>
    private static PaintedMeshBuilder Roof(Stand s)
    {
        var b = new PaintedMeshBuilder();
        var w = s.Width / 2 + 1;
        var (front, back) = RoofHeights(s);
        var zf = RoofFrontZ(s);
        var zb = Back(s) + 0.5f;
        var under = Color.FromArgb(255, 70, 74, 84);
        b.Quad(new Vector3(-w, front, zf), new Vector3(w, front, zf), new Vector3(w, back, zb), new Vector3(-w, back, zb), -PaintedMeshBuilder.Up, under);
        b.Quad(new Vector3(-w, front + 0.6f, zf), new Vector3(w, front + 0.6f, zf), new Vector3(w, back + 0.6f, zb), new Vector3(-w, back + 0.6f, zb), PaintedMeshBuilder.Up, under);
        var fascia = Color.FromArgb(255, 34, 38, 48);
        b.Box(new Vector3(-w, front - 0.5f, zf - 0.2f), new Vector3(w, front + 0.6f, zf), fascia, -Vector3.UnitZ, PaintedMeshBuilder.Up, -PaintedMeshBuilder.Up);
        b.Box(new Vector3(-w, front - 0.15f, zf - 0.21f), new Vector3(0, front + 0.05f, zf - 0.21f), s.Left.Primary, -Vector3.UnitZ);
        b.Box(new Vector3(0, front - 0.15f, zf - 0.21f), new Vector3(w, front + 0.05f, zf - 0.21f), s.Right.Primary, -Vector3.UnitZ);
        return b;
    }

    /// <summary>Floodlights along the underside of the roof's front: lamps that give light, so they are drawn unlit.</summary>
    private static PaintedMeshBuilder RoofLights(Stand s)
    {
        var b = new PaintedMeshBuilder();
        var (front, _) = RoofHeights(s);
        var z = RoofFrontZ(s) - 0.22f;
        var lamp = Color.FromArgb(255, 255, 250, 225);
        var glow = Color.FromArgb(255, 255, 236, 170);
        for (var x = -s.Width / 2 + 4; x <= s.Width / 2 - 4; x += 8)
        {
            b.Quad(new Vector3(x - 1.6f, front - 0.48f, z), new Vector3(x + 1.6f, front - 0.48f, z), new Vector3(x + 1.6f, front - 0.18f, z), new Vector3(x - 1.6f, front - 0.18f, z),
                -Vector3.UnitZ, lamp, lamp, glow, glow);
        }
        return b;
    }

    /// <summary>A fan on every seat but a few, in one of the two halves' club colours, most in its first colour.</summary>
    private static (Vector3[] Places, Color[] Shirts) Fans(Stand s, Random random)
    {
        var places = new List<Vector3>();
        var shirts = new List<Color>();
        var w = s.Width / 2;
        for (var r = 0; r < s.Rows; r++)
        {
            for (var x = -w + 0.4f; x < w - 0.3f; x += SeatSpacing)
            {
                if (random.NextDouble() < 0.08)
                {
                    continue;
                }
                var club = x < 0 ? s.Left : s.Right;
                var pick = random.NextDouble();
                var colour = pick < 0.68 ? club.Primary : pick < 0.9 ? club.Secondary : pick < 0.96 ? Color.FromArgb(255, 235, 235, 235) : Color.FromArgb(255, 40, 40, 48);
                shirts.Add(Shade(colour, 0.85f + (0.3f * (float)random.NextDouble())));
                var jitter = (float)(random.NextDouble() - 0.5) * 0.12f;
                places.Add(new Vector3(x + jitter, Floor(r), (r + 0.55f) * RowDepth));
            }
        }
        return ([.. places], [.. shirts]);
    }

    /// <summary>
    /// The evening sky on a far backdrop behind the goal: the warm glow low down, fading into the dusk, in the
    /// band that shows over the roofs. Above it the camera's clear colour is the same dusk, which a software
    /// driver fills for nothing.
    /// </summary>
    private static PaintedMeshBuilder Sky()
    {
        var b = new PaintedMeshBuilder();
        (float Y, Color C)[] bands =
        [
            (-10, Color.FromArgb(255, 232, 150, 96)),
            (38, Color.FromArgb(255, 232, 150, 96)),
            (52, Color.FromArgb(255, 196, 120, 110)),
            (66, Color.FromArgb(255, 92, 84, 132)),
            (80, Theme.Dusk),
        ];
        const float far = 160;
        // one wall, behind the goal, where the match is watched from; elsewhere the camera's clear colour (the
        // dusk) stands for the sky, since every wall costs the software driver its clipping a frame
        (Vector3 A, Vector3 B, Vector3 In)[] walls = [(new(-far, 0, far), new(far, 0, far), -Vector3.UnitZ)];
        foreach (var (a, c, inward) in walls)
        {
            for (var i = 0; i + 1 < bands.Length; i++)
            {
                var (y0, c0) = bands[i];
                var (y1, c1) = bands[i + 1];
                b.Quad(a with { Y = y0 }, c with { Y = y0 }, c with { Y = y1 }, a with { Y = y1 }, inward, c0, c0, c1, c1);
            }
        }
        return b;
    }

    /// <summary>
    /// The advertising boards round the pitch: behind the goal and along both touchlines, panels in the
    /// campaign's colours, each with its brand's bar across it.
    /// </summary>
    private static PaintedMeshBuilder Boards()
    {
        var b = new PaintedMeshBuilder();
        (Color Panel, Color Bar)[] brands =
        [
            (Theme.Kovar.Primary, Theme.Kovar.Secondary),
            (Theme.Night, Theme.Accent),
            (Theme.Planura.Primary, Theme.Planura.Secondary),
            (Color.FromArgb(255, 240, 240, 236), Theme.Kovar.Primary),
        ];
        const float height = 0.9f;
        const float width = 5f;
        var k = 0;
        // behind the goal, facing the pitch (−z)
        for (var x = -35f; x < 35f; x += width, k++)
        {
            var (panel, bar) = brands[k % brands.Length];
            b.Box(new Vector3(x, 0, 4.5f), new Vector3(x + width - 0.05f, height, 4.6f), panel, -Vector3.UnitZ, PaintedMeshBuilder.Up);
            b.Box(new Vector3(x + 0.9f, 0.3f, 4.49f), new Vector3(x + width - 0.95f, 0.6f, 4.49f), bar, -Vector3.UnitZ);
        }
        // along the touchlines, facing in
        foreach (var (side, facing) in new[] { (1f, -Vector3.UnitX), (-1f, Vector3.UnitX) })
        {
            for (var z = -50f; z < 4f; z += width, k++)
            {
                var (panel, bar) = brands[k % brands.Length];
                var x = side * 36.5f;
                b.Box(new Vector3(MathF.Min(x, x + (0.1f * side)), 0, z), new Vector3(MathF.Max(x, x + (0.1f * side)), height, z + width - 0.05f), panel, facing, PaintedMeshBuilder.Up);
                var face = x - (0.01f * side);
                b.Box(new Vector3(face, 0.3f, z + 0.9f), new Vector3(face, 0.6f, z + width - 0.95f), bar, facing);
            }
        }
        return b;
    }

    /// <summary>A floodlight mast: a steel column and the frame of its lamps at the top, facing its own +z.</summary>
    private static PaintedMeshBuilder Mast()
    {
        var steel = Color.FromArgb(255, 150, 154, 162);
        var frame = Color.FromArgb(255, 60, 64, 72);
        Vector3[] round = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        return new PaintedMeshBuilder()
            .Box(new Vector3(-0.35f, 0, -0.35f), new Vector3(0.35f, 17.4f, 0.35f), steel, round)
            .Box(new Vector3(-2.6f, 17.4f, -0.25f), new Vector3(2.6f, 19.8f, 0.25f), frame, [.. round, PaintedMeshBuilder.Up]);
    }

    /// <summary>The lamps on a mast's frame, which give light (drawn unlit).</summary>
    private static PaintedMeshBuilder MastLamps() =>
        new PaintedMeshBuilder().Box(new Vector3(-2.4f, 17.6f, 0.26f), new Vector3(2.4f, 19.6f, 0.26f), Color.FromArgb(255, 255, 250, 225), Vector3.UnitZ);

    private static Color Shade(Color c, float f) =>
        Color.FromArgb(c.A, (int)Math.Clamp(c.R * f, 0, 255), (int)Math.Clamp(c.G * f, 0, 255), (int)Math.Clamp(c.B * f, 0, 255));
}
