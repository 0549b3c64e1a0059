using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    /// <summary>The touchlines' distance from the middle, and how far the grass reaches behind the goal line.</summary>
    public const float HalfPitchWidth = 34f;
    private const float GrassBehindGoal = 7f;
    private const float GrassNearEnd = -62f;
    private const float StripeWidth = 5.5f;
    private const float LineWidth = 0.12f;

    private static readonly Color Grass = Color.FromArgb(255, 52, 134, 60);
    private static readonly Color GrassDark = Color.FromArgb(255, 42, 114, 50);
    private static readonly Color Worn = Color.FromArgb(255, 128, 128, 78);

    /// <summary>The ground's body, and the painted grass and lines it carries.</summary>
    private static void BuildPitch(Scene scene, SceneObject world)
    {
        var ground = scene.Create("pitch", world);
        ground.LocalPosition = new Vector3(0, -0.1f, -8);
        ground.Add<BoxCollider>(c =>
        {
            c.Size = new Vector3(44, 0.2f, 52);
            c.Friction = 0.6f;
            c.Restitution = 0.3f;
        });
        scene.Create("pitch-grass", world).Add<PaintedMesh>(m => MadeGrass.Value.Into(m));
        scene.Create("pitch-lines", world).Add<PaintedMesh>(m => MadeLines.Value.Into(m));
    }

    // made once a process, on the background loader when the stadium is (see PenaltyStadium.Prepare)
    internal static readonly Lazy<PaintedMeshBuilder> MadeGrass = new(() => PitchGrass().Freeze());
    internal static readonly Lazy<PaintedMeshBuilder> MadeLines = new(() => PitchLines().Freeze());

    /// <summary>
    /// Grass in mown stripes across the pitch, side by side (a software renderer pays for every pixel each time it
    /// is covered), with a little unevenness at every corner and the wear of the spot and the goal mouth.
    /// </summary>
    public static PaintedMeshBuilder PitchGrass()
    {
        var b = new PaintedMeshBuilder();
        const float cell = 2f;
        for (var z0 = GrassNearEnd; z0 < GrassBehindGoal; z0 += StripeWidth / 2)
        {
            var z1 = MathF.Min(z0 + (StripeWidth / 2), GrassBehindGoal);
            // stripes are counted from the goal line, so one edge lies on it
            var stripe = (int)MathF.Floor(((z0 + z1) / 2) / StripeWidth);
            var colour = (stripe & 1) == 0 ? Grass : GrassDark;
            for (var x0 = -HalfPitchWidth - 4; x0 < HalfPitchWidth + 4; x0 += cell)
            {
                var x1 = x0 + cell;
                Vector3 P(float x, float z) => new(x, 0, z);
                b.Quad(P(x0, z0), P(x1, z0), P(x1, z1), P(x0, z1), PaintedMeshBuilder.Up,
                    GrassAt(colour, x0, z0), GrassAt(colour, x1, z0), GrassAt(colour, x1, z1), GrassAt(colour, x0, z1));
            }
        }
        return b;
    }

    private static Color GrassAt(Color stripe, float x, float z)
    {
        // a fixed hash of the corner: the same grass every run
        var h = MathF.Sin((x * 12.9898f) + (z * 78.233f)) * 43758.547f;
        var noise = (h - MathF.Floor(h) - 0.5f) * 0.12f;
        var spot = Vector2.Distance(new Vector2(x, z), new Vector2(0, SpotPosition.Z));
        var mouth = MathF.Abs(x) < 4 && z is < 0.5f and > -6 ? 1 - (MathF.Abs(x) / 4) : 0;
        var wear = MathF.Max(MathF.Max(0, 1 - (spot / 2.5f)) * 0.5f, mouth * 0.35f);
        float Mix(int a, int w) => ((a * (1 - wear)) + (w * wear)) * (1 + noise);
        return Color.FromArgb(255, (int)Math.Clamp(Mix(stripe.R, Worn.R), 0, 255), (int)Math.Clamp(Mix(stripe.G, Worn.G), 0, 255), (int)Math.Clamp(Mix(stripe.B, Worn.B), 0, 255));
    }

    /// <summary>
    /// The chalk: goal line, goal area, penalty area with its spot and arc, the touchlines and corner arcs, the
    /// halfway line and centre circle; and the goal frame's shadow cast by the floodlights.
    /// </summary>
    public static PaintedMeshBuilder PitchLines()
    {
        var b = new PaintedMeshBuilder();
        // high enough over the grass that the depth buffer tells them apart at the far touchlines
        const float y = 0.01f;
        var chalk = MatchColours.Chalk;
        void Line(float x0, float z0, float x1, float z1)
        {
            var along = Vector2.Normalize(new Vector2(x1 - x0, z1 - z0));
            var side = new Vector2(-along.Y, along.X) * (LineWidth / 2);
            b.Quad(new(x0 - side.X, y, z0 - side.Y), new(x1 - side.X, y, z1 - side.Y), new(x1 + side.X, y, z1 + side.Y), new(x0 + side.X, y, z0 + side.Y), PaintedMeshBuilder.Up, chalk);
        }
        void Arc(float cx, float cz, float radius, float from, float to, float width = LineWidth)
        {
            var steps = Math.Max(6, (int)(MathF.Abs(to - from) * radius * 2));
            for (var i = 0; i < steps; i++)
            {
                var a0 = from + ((to - from) * i / steps);
                var a1 = from + ((to - from) * (i + 1) / steps);
                Vector3 P(float a, float r) => new(cx + (r * MathF.Sin(a)), y, cz + (r * MathF.Cos(a)));
                b.Quad(P(a0, radius - (width / 2)), P(a1, radius - (width / 2)), P(a1, radius + (width / 2)), P(a0, radius + (width / 2)), PaintedMeshBuilder.Up, chalk);
            }
        }
        Line(-HalfPitchWidth, 0, HalfPitchWidth, 0);
        foreach (var (half, depth) in new[] { (9.16f, 5.5f), (20.16f, 16.5f) })
        {
            Line(-half, -depth, half, -depth);
            Line(-half, 0, -half, -depth);
            Line(half, 0, half, -depth);
        }
        Arc(0, SpotPosition.Z, 0.055f, 0, 2 * MathF.PI, 0.11f);
        // the arc is the part of the 9.15 m circle round the spot that lies outside the penalty area
        var arcHalf = MathF.Acos(5.5f / 9.15f);
        Arc(0, SpotPosition.Z, 9.15f, MathF.PI - arcHalf, MathF.PI + arcHalf);
        Line(-HalfPitchWidth, 0, -HalfPitchWidth, GrassNearEnd);
        Line(HalfPitchWidth, 0, HalfPitchWidth, GrassNearEnd);
        Arc(-HalfPitchWidth, 0, 1, MathF.PI / 2, MathF.PI);
        Arc(HalfPitchWidth, 0, 1, MathF.PI, 3 * MathF.PI / 2);
        Line(-HalfPitchWidth, -52.5f, HalfPitchWidth, -52.5f);
        Arc(0, -52.5f, 9.15f, 0, 2 * MathF.PI);
        GoalShadow(b);
        return b;
    }

    /// <summary>Where the floodlights throw a point of the goal onto the grass (they shine from behind the shooter, high up).</summary>
    private static Vector3 OnGround(Vector3 p) => new(p.X + (0.41f * p.Y), ShadowHeight, p.Z + (0.47f * p.Y));

    private const float ShadowHeight = 0.008f;

    /// <summary>The posts' and the crossbar's shadows on the grass behind the line: dark, half see-through strips.</summary>
    private static void GoalShadow(PaintedMeshBuilder b)
    {
        var shade = MatchColours.Shadow;
        var half = (GoalWidth / 2) + (PostSize / 2);
        var w = PostSize / 2;
        foreach (var x in new[] { -half, half })
        {
            var foot = new Vector3(x, 0, 0);
            var top = OnGround(new Vector3(x, GoalHeight + PostSize, 0));
            b.Quad(foot with { X = x - w, Y = ShadowHeight }, foot with { X = x + w, Y = ShadowHeight }, top with { X = top.X + w }, top with { X = top.X - w }, PaintedMeshBuilder.Up, shade);
        }
        var left = OnGround(new Vector3(-half, GoalHeight + PostSize, 0));
        var right = OnGround(new Vector3(half, GoalHeight + PostSize, 0));
        b.Quad(left with { Z = left.Z - w }, right with { Z = right.Z - w }, right with { Z = right.Z + w }, left with { Z = left.Z + w }, PaintedMeshBuilder.Up, shade);
    }
}
