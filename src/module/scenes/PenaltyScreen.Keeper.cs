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

    private static readonly Color KeeperShirt = MatchColours.KovShirt;
    private static readonly Color KeeperTrim = MatchColours.KovTrim;

    /// <summary>
    /// The keeper: a jointed figure (hips, spine, head, shoulders, elbows, gloves, hips, knees, boots) in his
    /// club's kit with the number 1, his animation graph, and colliders on the figure, the arms and the legs that
    /// follow the animation. It faces the shooter (turned 180°).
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
        var hips = Joint(scene, figure, "hips", new Vector3(0, 0.9f, 0));
        Part(scene, hips, "shorts", new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.2f, 0.25f), MatchColours.Shorts);
        var spine = Joint(scene, hips, "spine", new Vector3(0, 0.08f, 0));
        BuildKeeperTorso(scene, spine);
        foreach (var (side, x) in new[] { ("l", 1f), ("r", -1f) })
        {
            BuildKeeperArm(scene, spine, side, x);
            BuildLeg(scene, hips, "leg-" + side, new Vector3(0.11f * x, 0, 0), KeeperShirt, MatchColours.Boot, collider: true);
        }

        var animation = keeper.Add<AnimationController>(a => a.Graph = KeeperGraph());
        return keeper.Add<GoalKeeperManager>(g =>
        {
            g.Animation = animation;
            g.ReachColliders = [.. keeper.FindAllInChildren<BoxCollider>()];
        });
    }

    private static void BuildKeeperTorso(Scene scene, SceneObject spine)
    {
        Part(scene, spine, "torso", new Vector3(0, 0.27f, 0), new Vector3(0.46f, 0.56f, 0.26f), KeeperShirt);
        Part(scene, spine, "collar", new Vector3(0, 0.56f, 0), new Vector3(0.2f, 0.04f, 0.16f), KeeperTrim, ShapeKind.Cylinder);
        // the number on his chest, which the shooter sees, and bigger on his back
        Part(scene, spine, "number-front", new Vector3(0.06f, 0.36f, 0.135f), new Vector3(0.04f, 0.16f, 0.01f), KeeperTrim);
        Part(scene, spine, "number-back", new Vector3(0, 0.3f, -0.135f), new Vector3(0.07f, 0.3f, 0.01f), KeeperTrim);
        Part(scene, spine, "neck", new Vector3(0, 0.6f, 0), new Vector3(0.11f, 0.1f, 0.11f), MatchColours.Skin, ShapeKind.Cylinder);
        var head = Joint(scene, spine, "head", new Vector3(0, 0.64f, 0));
        Part(scene, head, "face", new Vector3(0, 0.12f, 0.01f), new Vector3(0.21f, 0.25f, 0.22f), MatchColours.Skin, ShapeKind.Sphere);
        Part(scene, head, "hair", new Vector3(0, 0.17f, -0.02f), new Vector3(0.22f, 0.17f, 0.22f), MatchColours.Hair, ShapeKind.Sphere);
    }

    /// <summary>Shoulder, upper arm, elbow, forearm and glove; the collider hangs from the shoulder over the whole arm.</summary>
    private static void BuildKeeperArm(Scene scene, SceneObject spine, string side, float x)
    {
        var arm = Joint(scene, spine, "arm-" + side, new Vector3(0.3f * x, 0.48f, 0));
        arm.Add<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, -0.3f, 0);
            c.Size = new Vector3(0.45f, 1.15f, 0.3f);
        });
        Part(scene, arm, "shoulder-" + side, Vector3.Zero, new Vector3(0.16f), KeeperShirt, ShapeKind.Sphere);
        Part(scene, arm, "upper-arm-" + side, new Vector3(0, -0.16f, 0), new Vector3(0.13f, 0.32f, 0.13f), KeeperShirt, ShapeKind.Cylinder);
        var forearm = Joint(scene, arm, "forearm-" + side, new Vector3(0, -0.32f, 0));
        Part(scene, forearm, "elbow-" + side, Vector3.Zero, new Vector3(0.12f), KeeperShirt, ShapeKind.Sphere);
        Part(scene, forearm, "lower-arm-" + side, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.28f, 0.11f), KeeperShirt, ShapeKind.Cylinder);
        Part(scene, forearm, "cuff-" + side, new Vector3(0, -0.29f, 0), new Vector3(0.13f, 0.05f, 0.13f), KeeperTrim, ShapeKind.Cylinder);
        Part(scene, forearm, "glove-" + side, new Vector3(0, -0.39f, 0), new Vector3(0.17f, 0.2f, 0.08f), MatchColours.Glove);
        Part(scene, forearm, "thumb-" + side, new Vector3(-0.09f * x, -0.35f, 0.03f), new Vector3(0.05f, 0.1f, 0.05f), MatchColours.GlovePalm);
    }

    /// <summary>
    /// Hip, thigh, knee, shin in socks and boot. With <paramref name="collider"/> the leg carries what the ball
    /// meets of it.
    /// </summary>
    private static void BuildLeg(Scene scene, SceneObject hips, string name, Vector3 at, Color socks, Color boot, bool collider = false)
    {
        var leg = Joint(scene, hips, name, at);
        if (collider)
        {
            leg.Add<BoxCollider>(c =>
            {
                c.Center = new Vector3(0, -0.49f, 0);
                c.Size = new Vector3(0.35f, 0.82f, 0.3f);
            });
        }
        Part(scene, leg, name + "-thigh", new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.4f, 0.16f), MatchColours.Skin, ShapeKind.Cylinder);
        var shin = Joint(scene, leg, name + "-shin", new Vector3(0, -0.42f, 0));
        Part(scene, shin, name + "-knee", Vector3.Zero, new Vector3(0.13f), MatchColours.Skin, ShapeKind.Sphere);
        Part(scene, shin, name + "-sock", new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.36f, 0.13f), socks, ShapeKind.Cylinder);
        var foot = Joint(scene, shin, name + "-boot", new Vector3(0, -0.41f, 0));
        Part(scene, foot, name + "-boot-mesh", new Vector3(0, -0.02f, 0.05f), new Vector3(0.12f, 0.09f, 0.27f), boot);
    }

    private static SceneObject Joint(Scene scene, SceneObject parent, string name, Vector3 position)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = position;
        return o;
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
}
