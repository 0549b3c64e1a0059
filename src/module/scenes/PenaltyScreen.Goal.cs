using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    private static readonly Color NetColour = Color.FromArgb(200, 235, 235, 235);

    /// <summary>Round posts and crossbar (on box bodies), the net (grids that give where the ball hits, stopped by boxes behind them) and the goal trigger.</summary>
    private static OnCollision BuildGoal(Scene scene, SceneObject world, SoundLoader sounds)
    {
        var goal = scene.Create("goal", world);
        var half = (GoalWidth / 2) + (PostSize / 2);
        foreach (var (n, x) in new[] { ("post-left", -half), ("post-right", half) })
        {
            var post = scene.Create(n, goal);
            post.LocalPosition = new Vector3(x, GoalHeight / 2, 0);
            Round(post, GoalHeight + PostSize, Vector3.Zero);
            Clang(post, sounds);
            post.Add<BoxCollider>(c =>
            {
                c.Size = new Vector3(PostSize, GoalHeight + PostSize, PostSize);
                c.Restitution = 0.6f;
            });
        }
        var bar = scene.Create("crossbar", goal);
        bar.LocalPosition = new Vector3(0, GoalHeight + (PostSize / 2), 0);
        bar.Add<BoxCollider>(c =>
        {
            c.Size = new Vector3(GoalWidth + (2 * PostSize), PostSize, PostSize);
            c.Restitution = 0.6f;
        });
        Clang(bar, sounds);
        // the tube lies along x, turned on a child of its own so the bar's body keeps its frame
        Round(scene.Create("crossbar-tube", bar), GoalWidth + (2 * PostSize), new Vector3(0, 0, 90));

        // each net gives outwards, along its own z or against it
        Net(scene, goal, "net-back", new Vector3(0, GoalHeight / 2, GoalDepth), Vector3.Zero, new Vector2(GoalWidth, GoalHeight), 14,
            new Vector3(0, 0, 0.15f), new Vector3(GoalWidth + 0.6f, GoalHeight + 0.4f, 0.3f), 1, sounds);
        Net(scene, goal, "net-left", new Vector3(-half, GoalHeight / 2, GoalDepth / 2), new Vector3(0, 90, 0), new Vector2(GoalDepth, GoalHeight), 5,
            new Vector3(0, 0, -0.15f), new Vector3(GoalDepth, GoalHeight + 0.4f, 0.3f), -1, sounds);
        Net(scene, goal, "net-right", new Vector3(half, GoalHeight / 2, GoalDepth / 2), new Vector3(0, 90, 0), new Vector2(GoalDepth, GoalHeight), 5,
            new Vector3(0, 0, 0.15f), new Vector3(GoalDepth, GoalHeight + 0.4f, 0.3f), 1, sounds);
        Net(scene, goal, "net-roof", new Vector3(0, GoalHeight, GoalDepth / 2), new Vector3(90, 0, 0), new Vector2(GoalWidth, GoalDepth), 14,
            new Vector3(0, 0, -0.15f), new Vector3(GoalWidth + 0.6f, GoalDepth, 0.3f), -1, sounds);

        // the whole ball is over the line once its centre is a radius past it, which is when its front reaches
        // a diameter past the line: there the volume begins. It is deep enough that a ball at full speed is
        // inside it for several physics steps
        var trigger = scene.Create("goal-trigger", goal);
        trigger.LocalPosition = new Vector3(0, (GoalHeight - 0.02f) / 2, BallRadius + (GoalDepth / 2));
        trigger.Add<BoxCollider>(c =>
        {
            c.Size = new Vector3(GoalWidth - 0.02f, GoalHeight - 0.02f, GoalDepth - (2 * BallRadius));
            c.IsTrigger = true;
        });
        return trigger.Add<OnCollision>(o => o.TagToTrigger = BallTag);
    }

    /// <summary>A white tube of the goal frame on <paramref name="o"/>, upright unless turned by <paramref name="angles"/>.</summary>
    private static void Round(SceneObject o, float length, Vector3 angles)
    {
        o.LocalAngles = angles;
        o.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Cylinder;
            m.Size = new Vector3(PostSize, length, PostSize);
            m.Color = Color.White;
        });
    }

    /// <summary>The ring of the frame when the ball hits it.</summary>
    private static void Clang(SceneObject o, SoundLoader sounds)
    {
        var ring = sounds.Source(o, "sounds/post.wav", SoundGroups.Effects, 0.9f);
        o.Add<ContactSound>(c => c.Sound = ring);
    }

    private static void Net(Scene scene, SceneObject goal, string name, Vector3 position, Vector3 angles, Vector2 size, int cells, Vector3 wallOffset, Vector3 wallSize, float outwards, SoundLoader sounds)
    {
        var net = scene.Create(name, goal);
        net.LocalPosition = position;
        net.LocalAngles = angles;
        var grid = net.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Grid;
            m.Size = new Vector3(size, 0);
            m.GridCells = cells;
            m.Color = NetColour;
        });
        // a soft wall just behind the net's lines catches the ball
        net.Add<BoxCollider>(c =>
        {
            c.Center = wallOffset;
            c.Size = wallSize;
            c.Restitution = 0.05f;
            c.Friction = 0.9f;
        });
        net.Add<NetCatch>();
        var swish = sounds.Source(net, "sounds/net.wav", SoundGroups.Effects, 0.8f);
        net.Add<NetBulge>(b =>
        {
            b.Net = grid;
            b.Outwards = outwards;
            b.Sound = swish;
        });
    }
}
