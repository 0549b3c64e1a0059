using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Animation;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    /// <summary>How far a side dive carries the keeper along its own x axis.</summary>
    public const float DiveReach = 2.2f;

    private static readonly Color Kit = Color.FromArgb(255, 240, 150, 20);
    private static readonly Color Shorts = Color.FromArgb(255, 30, 30, 36);
    private static readonly Color Skin = Color.FromArgb(255, 214, 170, 130);
    private static readonly Color Glove = Color.FromArgb(255, 245, 245, 245);

    /// <summary>
    /// The keeper: a figure of boxes on joints (figure, torso, head, arms, legs), its animation graph, and
    /// colliders on the figure and the arms that follow the animation. It faces the shooter (turned 180°).
    /// </summary>
    private static GoalKeeperManager BuildKeeper(Scene scene, SceneObject world)
    {
        var keeper = scene.Create("keeper", world);
        keeper.LocalPosition = KeeperPosition;
        keeper.LocalAngles = new Vector3(0, 180, 0);

        // the figure turns about the feet when the keeper throws himself to a side. The colliders are what he
        // gets a hand, a foot or his body to, a little more than is drawn
        var figure = scene.Create("figure", keeper);
        figure.Add<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, 0.95f, 0);
            c.Size = new Vector3(0.8f, 1.9f, 0.3f);
        });
        Part(scene, figure, "torso", new Vector3(0, 1.2f, 0), new Vector3(0.52f, 0.62f, 0.28f), Kit);
        Part(scene, figure, "hips", new Vector3(0, 0.84f, 0), new Vector3(0.46f, 0.18f, 0.26f), Shorts);
        Part(scene, figure, "head", new Vector3(0, 1.68f, 0), new Vector3(0.24f), Skin, ShapeKind.Sphere);
        foreach (var (side, x) in new[] { ("l", 1f), ("r", -1f) })
        {
            var arm = scene.Create("arm-" + side, figure);
            arm.LocalPosition = new Vector3(0.3f * x, 1.46f, 0);
            var limb = Part(scene, arm, "arm-" + side + "-mesh", new Vector3(0, -0.3f, 0), new Vector3(0.18f, 0.7f, 0.18f), Kit);
            limb.Add<BoxCollider>(c => c.Size = new Vector3(0.45f, 1.15f, 0.3f));
            Part(scene, arm, "glove-" + side, new Vector3(0, -0.72f, 0), new Vector3(0.3f, 0.26f, 0.16f), Glove);
            var leg = scene.Create("leg-" + side, figure);
            leg.LocalPosition = new Vector3(0.12f * x, 0.82f, 0);
            var legMesh = Part(scene, leg, "leg-" + side + "-mesh", new Vector3(0, -0.41f, 0), new Vector3(0.18f, 0.82f, 0.18f), Skin);
            legMesh.Add<BoxCollider>(c => c.Size = new Vector3(0.35f, 0.82f, 0.3f));
        }

        var anim = keeper.Add<AnimationController>(a => a.Graph = KeeperGraph());
        return keeper.Add<GoalKeeperManager>(g =>
        {
            g.anim = anim;
            g.reachColliders = [.. keeper.FindAllInChildren<BoxCollider>()];
        });
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color, ShapeKind kind = ShapeKind.Box)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = position;
        o.Add<MeshShape>(m =>
        {
            m.Kind = kind;
            m.Size = size;
            m.Color = color;
        });
        return o;
    }

    /// <summary>
    /// Idle, and three dives picked by "Random" (0 left, 1 up the middle, 2 right, as the shooter sees them)
    /// when "Block" fires, from any state; each dive goes back to idle once it has played. The dives move the
    /// keeper through their root track; the keeper stays where the dive left him until he is reset.
    /// </summary>
    public static AnimationGraph KeeperGraph()
    {
        var g = new AnimationGraph { Entry = "idle" };
        g.Parameter("Random", ParameterKind.Float).Parameter("Block", ParameterKind.Trigger);

        var idle = new AnimationClip("idle", 1.6f, loop: true);
        idle.Track("arm-l").Angles(0, 0, 0, 22).Angles(0.8f, 0, 0, 30).Angles(1.6f, 0, 0, 22);
        idle.Track("arm-r").Angles(0, 0, 0, -22).Angles(0.8f, 0, 0, -30).Angles(1.6f, 0, 0, -22);
        idle.Track("figure").Angles(0, 0, 0, 0).Position(0, 0, 0, 0).Position(0.8f, 0, -0.03f, 0).Position(1.6f, 0, 0, 0);
        idle.Track("leg-l").Angles(0, 0, 0, 6);
        idle.Track("leg-r").Angles(0, 0, 0, -6);
        g.State("idle", idle);

        // the keeper's own +x is the shooter's left, since he faces the shooter
        g.State("dive-left", SideDive("dive-left", 1));
        g.State("dive-right", SideDive("dive-right", -1));
        g.State("dive-centre", Jump());

        AnimationCondition R(ConditionMode m, float v) => new("Random", m, v);
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "dive-left", Trigger = "Block", Conditions = [R(ConditionMode.Less, 0.5f)], BlendTime = 0.05f });
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "dive-centre", Trigger = "Block", Conditions = [R(ConditionMode.Greater, 0.5f), R(ConditionMode.Less, 1.5f)], BlendTime = 0.05f });
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "dive-right", Trigger = "Block", Conditions = [R(ConditionMode.Greater, 1.5f)], BlendTime = 0.05f });
        foreach (var dive in new[] { "dive-left", "dive-centre", "dive-right" })
        {
            g.Transition(new AnimationTransition { From = dive, To = "idle", ExitTime = 1f, BlendTime = 0.35f });
        }
        return g;
    }

    // A shot at full speed passes the keeper about 0.28 s after the kick, so that moment decides: a side dive
    // has him a stride over and coming off his line, the hand on the dive side up and out, both legs swinging
    // that way; he lands flat at his full reach later. The keeper who stays comes forward and spreads arms
    // and legs over the middle of the goal. Against shots spread evenly over the goal he saves about a
    // quarter of them, more in the middle than in the corners.
    private const float Forward = 0.8f;

    private static AnimationClip SideDive(string name, float side)
    {
        var lead = side > 0;
        var c = new AnimationClip(name, 1.5f, loop: false);
        c.Root.Position(0, 0, 0, 0)
            .Position(0.1f, 0.45f * side, 0.08f, 0.25f)
            .Position(0.28f, 1.3f * side, 0.2f, Forward)
            .Position(0.5f, 1.9f * side, 0.1f, Forward)
            .Position(0.75f, DiveReach * side, 0, Forward)
            .Position(1.5f, DiveReach * side, 0, Forward);
        c.Track("figure").Angles(0, 0, 0, 0).Angles(0.1f, 0, 0, -8 * side).Angles(0.28f, 0, 0, -20 * side).Angles(0.5f, 0, 0, -60 * side).Angles(1.5f, 0, 0, -84 * side)
            .Position(0, 0, 0, 0);
        c.Track("arm-l").Angles(0, 0, 0, 22).Angles(0.28f, 0, 0, lead ? 100 : 60).Angles(0.6f, 0, 0, 165).Angles(1.5f, 0, 0, 170);
        c.Track("arm-r").Angles(0, 0, 0, -22).Angles(0.28f, 0, 0, lead ? -60 : -100).Angles(0.6f, 0, 0, -165).Angles(1.5f, 0, 0, -170);
        c.Track("leg-l").Angles(0, 0, 0, 6).Angles(0.28f, 0, 0, lead ? 60 : -40).Angles(0.7f, 0, 0, 14 * side).Angles(1.5f, 0, 0, 10 * side);
        c.Track("leg-r").Angles(0, 0, 0, -6).Angles(0.28f, 0, 0, lead ? 40 : -60).Angles(0.7f, 0, 0, 18 * side).Angles(1.5f, 0, 0, 12 * side);
        return c;
    }

    private static AnimationClip Jump()
    {
        var c = new AnimationClip("dive-centre", 1.2f, loop: false);
        c.Root.Position(0, 0, 0, 0).Position(0.28f, 0, 0.1f, Forward).Position(0.6f, 0, 0, Forward).Position(1.2f, 0, 0, Forward);
        c.Track("figure").Angles(0, 0, 0, 0).Position(0, 0, 0, 0);
        c.Track("arm-l").Angles(0, 0, 0, 22).Angles(0.2f, 0, 0, 45).Angles(0.8f, 0, 0, 45).Angles(1.2f, 0, 0, 30);
        c.Track("arm-r").Angles(0, 0, 0, -22).Angles(0.2f, 0, 0, -90).Angles(0.8f, 0, 0, -90).Angles(1.2f, 0, 0, -30);
        c.Track("leg-l").Angles(0, 0, 0, 6).Angles(0.22f, 0, 0, 45).Angles(0.8f, 0, 0, 45).Angles(1.2f, 0, 0, 6);
        c.Track("leg-r").Angles(0, 0, 0, -6).Angles(0.22f, 0, 0, -45).Angles(0.8f, 0, 0, -45).Angles(1.2f, 0, 0, -6);
        return c;
    }
}
