using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    /// <summary>
    /// One ball copy: the aim pivot at the copy's origin, the ball at the pivot's origin with its shot
    /// controller, body and collider, the kick sound player, and the goal effect with its cheer.
    /// </summary>
    private static SceneObject BuildBallTemplate(Runtime rt, SoundLoader sounds)
    {
        var pivot = rt.CreateTemplate("ball-pivot");
        var ball = rt.CreateTemplate("ball");
        ball.SetParent(pivot, keepWorldPose: false);
        ball.Tag = BallTag;
        // the panels show the spin
        var panels = BallPanels();
        ball.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Sphere;
            m.Size = new Vector3(2 * BallRadius);
            m.Color = Color.White;
            m.Texture = panels;
        });
        var body = ball.Add<RigidBody>(b =>
        {
            b.Mass = 0.43f;
            b.Restitution = 0.55f;
            b.Friction = 0.4f;
            b.LinearDrag = 0.08f;
            b.AngularDrag = 0.6f;
        });
        ball.Add<SphereCollider>(c => c.Radius = BallRadius);
        ball.Add<BallFlight>();

        var kick = rt.CreateTemplate("kick-sound");
        kick.SetParent(ball, keepWorldPose: false);
        sounds.Source(kick, "sounds/kick.wav", SoundGroups.Effects, 1f);
        var kickPlayer = kick.Add<SoundTrigger>();

        var effect = rt.CreateTemplate("goal-effect");
        effect.SetParent(ball, keepWorldPose: false);
        var particles = effect.Add<ParticleEffect>(p =>
        {
            p.Burst = 160;
            p.Rate = 90;
            p.Duration = 0.8f;
            p.Lifetime = 1.4f;
            p.Speed = 5.5f;
            p.Spread = 0.9f;
            p.Size = 0.07f;
        });
        sounds.Source(effect, "sounds/cheer.wav", SoundGroups.Crowd, 0.7f);
        effect.Add<SoundTrigger>();

        ball.Add<Shoot>(s =>
        {
            s.Ball = body;
            s.PlaySound = kickPlayer;
            s.Particle = particles;
            // steering works over the first seven metres and for a third of a second at most
            s.BallControlLimit = 4f;
            s.MaxTimeToControl = 0.35f;
        });
        return pivot;
    }

    /// <summary>A shadow on the grass that follows what <paramref name="follow"/> gives (none hides it).</summary>
    private static void BuildShadow(Scene scene, SceneObject world, string name, Vector2 size, float restHeight, Func<SceneObject?> follow)
    {
        var shadow = scene.Create(name, world);
        var patch = scene.Create(name + "-patch", shadow);
        var shape = patch.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Cylinder;
            m.Size = new Vector3(1, 0.002f, 1);
            m.Color = MatchColours.Shadow;
        });
        shadow.Add<GroundShadow>(g =>
        {
            g.Follow = follow;
            g.Patch = shape;
            g.Size = size;
            g.RestHeight = restHeight;
        });
    }

    private static Texture? ballPanels;

    /// <summary>
    /// The ball's cover as the sphere's longitude and latitude map it: twelve dark pentagons (round an
    /// icosahedron's corners) with a stitched seam round each, on white. Made once a process.
    /// </summary>
    public static Texture BallPanels()
    {
        if (ballPanels is { } made)
        {
            return made;
        }
        const int w = 128;
        const int h = 64;
        var g = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] corners =
        [
            new(0, 1, g), new(0, 1, -g), new(0, -1, g), new(0, -1, -g),
            new(1, g, 0), new(1, -g, 0), new(-1, g, 0), new(-1, -g, 0),
            new(g, 0, 1), new(g, 0, -1), new(-g, 0, 1), new(-g, 0, -1),
        ];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector3.Normalize(corners[i]);
        }
        var pixels = new byte[w * h * 4];
        var panel = MatchColours.KovShirt;
        for (var y = 0; y < h; y++)
        {
            var lat = MathF.PI * (y + 0.5f) / h;
            for (var x = 0; x < w; x++)
            {
                var lon = 2 * MathF.PI * (x + 0.5f) / w;
                var d = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                var near = corners.Max(c => Vector3.Dot(c, d));
                (int R, int G, int B) c = near > 0.94f ? (28, 30, 40) : near > 0.925f ? (150, 150, 156) : near > 0.9f && near < 0.91f ? (panel.R, panel.G, panel.B) : (246, 246, 246);
                var i = ((y * w) + x) * 4;
                pixels[i] = (byte)c.R;
                pixels[i + 1] = (byte)c.G;
                pixels[i + 2] = (byte)c.B;
                pixels[i + 3] = 255;
            }
        }
        var t = new Texture(w, h) { Name = "ball-panels" };
        t.SetPixels(pixels);
        ballPanels = t;
        return t;
    }
}
