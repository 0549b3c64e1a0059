using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Animation;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    /// <summary>Where the fan's player waits for the swipe: a short run back and to the left of the spot, turned to the ball.</summary>
    public static readonly Vector3 KickerPosition = new(-1.6f, 0, -12.6f);

    // the run-up takes him from his place to beside the ball, a long stride to its left, so that from the
    // camera behind him he hides the corner of the goal rather than the keeper in its middle
    private static readonly Vector3 KickSpot = new(-0.36f, 0, 1.46f);
    private const float KickerYaw = 44;

    private static readonly Color KickerShirt = MatchColours.PlnShirt;
    private static readonly Color KickerTrim = MatchColours.PlnTrim;

    /// <summary>
    /// The fan's player in his club's kit with the number 9 on his back: no body of his own (the ball is
    /// launched by the swipe, never by his boot), a jointed figure and his animation graph.
    /// </summary>
    private static AnimationController BuildKicker(Scene scene, SceneObject world)
    {
        var kicker = scene.Create("kicker", world);
        kicker.LocalPosition = KickerPosition;
        kicker.LocalAngles = new Vector3(0, KickerYaw, 0);
        var body = Joint(scene, kicker, "runner", Vector3.Zero);
        var hips = Joint(scene, body, "hips", new Vector3(0, 0.9f, 0));
        Part(scene, hips, "shorts", new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.2f, 0.24f), KickerTrim);
        var spine = Joint(scene, hips, "spine", new Vector3(0, 0.08f, 0));
        Part(scene, spine, "torso", new Vector3(0, 0.27f, 0), new Vector3(0.44f, 0.56f, 0.24f), KickerShirt);
        Part(scene, spine, "collar", new Vector3(0, 0.56f, 0), new Vector3(0.19f, 0.04f, 0.15f), KickerTrim, ShapeKind.Cylinder);
        // a 9 on his back, which is what the camera sees of him
        Part(scene, spine, "number-top", new Vector3(0, 0.42f, -0.125f), new Vector3(0.14f, 0.035f, 0.01f), KickerTrim);
        Part(scene, spine, "number-middle", new Vector3(0, 0.32f, -0.125f), new Vector3(0.14f, 0.035f, 0.01f), KickerTrim);
        Part(scene, spine, "number-loop", new Vector3(-0.055f, 0.37f, -0.125f), new Vector3(0.035f, 0.12f, 0.01f), KickerTrim);
        Part(scene, spine, "number-stem", new Vector3(0.055f, 0.32f, -0.125f), new Vector3(0.035f, 0.24f, 0.01f), KickerTrim);
        Part(scene, spine, "neck", new Vector3(0, 0.6f, 0), new Vector3(0.11f, 0.1f, 0.11f), MatchColours.Skin, ShapeKind.Cylinder);
        var head = Joint(scene, spine, "head", new Vector3(0, 0.64f, 0));
        Part(scene, head, "face", new Vector3(0, 0.12f, 0.01f), new Vector3(0.21f, 0.25f, 0.22f), MatchColours.Skin, ShapeKind.Sphere);
        Part(scene, head, "hair", new Vector3(0, 0.16f, -0.03f), new Vector3(0.225f, 0.2f, 0.22f), MatchColours.Hair, ShapeKind.Sphere);
        foreach (var (side, x) in new[] { ("l", 1f), ("r", -1f) })
        {
            var arm = Joint(scene, spine, "arm-" + side, new Vector3(0.28f * x, 0.48f, 0));
            Part(scene, arm, "sleeve-" + side, new Vector3(0, -0.1f, 0), new Vector3(0.14f, 0.2f, 0.14f), KickerShirt, ShapeKind.Cylinder);
            Part(scene, arm, "upper-arm-" + side, new Vector3(0, -0.24f, 0), new Vector3(0.11f, 0.12f, 0.11f), MatchColours.Skin, ShapeKind.Cylinder);
            var forearm = Joint(scene, arm, "forearm-" + side, new Vector3(0, -0.3f, 0));
            Part(scene, forearm, "lower-arm-" + side, new Vector3(0, -0.13f, 0), new Vector3(0.1f, 0.26f, 0.1f), MatchColours.Skin, ShapeKind.Cylinder);
            Part(scene, forearm, "hand-" + side, new Vector3(0, -0.29f, 0), new Vector3(0.09f), MatchColours.Skin, ShapeKind.Sphere);
            BuildLeg(scene, hips, "leg-" + side, new Vector3(0.1f * x, 0, 0), KickerShirt, MatchColours.Boot);
        }
        return kicker.Add<AnimationController>(a => a.Graph = KickerGraph());
    }

    /// <summary>
    /// Waiting by the ball; on "Kick" the run-up to the ball with the strike at its end, the follow-through, and
    /// the walk back to his place. He moves by his "runner" bone, so the run-up can be cut short by the next kick
    /// without his place drifting.
    /// </summary>
    public static AnimationGraph KickerGraph()
    {
        var g = new AnimationGraph { Entry = "wait" };
        g.Parameter("Kick", ParameterKind.Trigger);
        g.State("wait", KickerWait());
        g.State("run-up", KickerRunUp());
        g.State("follow-through", KickerFollowThrough());
        g.State("walk-back", KickerWalkBack());
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "run-up", Trigger = "Kick", BlendTime = 0.08f });
        g.Transition(new AnimationTransition { From = "run-up", To = "follow-through", ExitTime = 1, BlendTime = 0.05f });
        g.Transition(new AnimationTransition { From = "follow-through", To = "walk-back", ExitTime = 1, BlendTime = 0.2f });
        g.Transition(new AnimationTransition { From = "walk-back", To = "wait", ExitTime = 1, BlendTime = 0.25f });
        return g;
    }

    /// <summary>
    /// Standing ready, still: near the camera his round parts take many triangles, and a pose that does not
    /// change is copied from frame to frame rather than shaded again.
    /// </summary>
    private static AnimationClip KickerWait()
    {
        var c = new AnimationClip("wait", 1f, loop: true);
        c.Track("runner").Position(0, Vector3.Zero).Angles(0, 0, 0, 0);
        c.Track("hips").Position(0, 0, 0.88f, 0);
        c.Track("spine").Angles(0, 8, 0, 0);
        c.Track("head").Angles(0, -6, 0, 0);
        foreach (var (s, x) in new[] { ("l", 1f), ("r", -1f) })
        {
            c.Track("arm-" + s).Angles(0, 0, 0, 10 * x);
            c.Track("forearm-" + s).Angles(0, -25, 0, 0);
            Legs(c, s, x, 0, -8, 5, 16, -8);
        }
        return c;
    }

    /// <summary>Two quick strides to the ball, the left foot planted beside it, the right leg swung back and through it.</summary>
    private static AnimationClip KickerRunUp()
    {
        var c = new AnimationClip("run-up", 0.42f, loop: false);
        c.Track("runner").Position(0, Vector3.Zero).Position(0.32f, KickSpot * 0.95f).Position(0.42f, KickSpot);
        c.Track("hips").Position(0, 0, 0.88f, 0).Position(0.14f, 0, 0.9f, 0).Position(0.3f, 0, 0.84f, 0).Position(0.42f, 0, 0.86f, 0);
        c.Track("spine").Angles(0, 14, 0, 0).Angles(0.3f, -6, 0, 0).Angles(0.42f, 10, 0, 0);
        c.Track("leg-l").Angles(0, -30, 0, 4).Angles(0.14f, 30, 0, 4).Angles(0.3f, -25, 0, 6).Angles(0.42f, -10, 0, 8);
        c.Track("leg-l-shin").Angles(0, 20, 0, 0).Angles(0.14f, 70, 0, 0).Angles(0.3f, 15, 0, 0).Angles(0.42f, 20, 0, 0);
        c.Track("leg-r").Angles(0, 25, 0, -4).Angles(0.14f, -35, 0, -4).Angles(0.3f, 45, 0, -6).Angles(0.42f, -55, 0, -4);
        c.Track("leg-r-shin").Angles(0, 60, 0, 0).Angles(0.14f, 20, 0, 0).Angles(0.3f, 100, 0, 0).Angles(0.42f, 10, 0, 0);
        c.Track("arm-l").Angles(0, 30, 0, 15).Angles(0.14f, -30, 0, 15).Angles(0.3f, -10, 0, 60).Angles(0.42f, -20, 0, 70);
        c.Track("arm-r").Angles(0, -30, 0, -15).Angles(0.14f, 30, 0, -15).Angles(0.3f, 30, 0, -25).Angles(0.42f, 40, 0, -20);
        c.Track("forearm-l").Angles(0, -70, 0, 0);
        c.Track("forearm-r").Angles(0, -70, 0, 0);
        return c;
    }

    private static AnimationClip KickerFollowThrough()
    {
        var c = new AnimationClip("follow-through", 0.4f, loop: false);
        c.Track("runner").Position(0, KickSpot).Position(0.4f, KickSpot + new Vector3(0, 0, 0.25f));
        c.Track("leg-r").Angles(0, -55, 0, -4).Angles(0.15f, -80, 0, -4).Angles(0.4f, -15, 0, -4);
        c.Track("leg-r-shin").Angles(0, 10, 0, 0).Angles(0.4f, 30, 0, 0);
        c.Track("arm-l").Angles(0, -20, 0, 70).Angles(0.4f, 0, 0, 30);
        c.Track("spine").Angles(0, 10, 0, 0).Angles(0.4f, 4, 0, 0);
        return c;
    }

    /// <summary>Back to his place at a walk, facing the goal to watch the ball.</summary>
    private static AnimationClip KickerWalkBack()
    {
        var c = new AnimationClip("walk-back", 0.9f, loop: false);
        c.Track("runner").Position(0, KickSpot + new Vector3(0, 0, 0.25f)).Position(0.9f, Vector3.Zero);
        c.Track("hips").Position(0, 0, 0.88f, 0);
        c.Track("spine").Angles(0, 4, 0, 0).Angles(0.9f, 8, 0, 0);
        foreach (var (s, x, phase) in new[] { ("l", 1f, 1f), ("r", -1f, -1f) })
        {
            var t = c.Track("leg-" + s);
            for (var i = 0; i <= 6; i++)
            {
                t.Angles(i * 0.15f, (i % 2 == 0 ? 18 : -18) * phase, 0, 5 * x);
            }
            c.Track("leg-" + s + "-shin").Angles(0, 20, 0, 0).Angles(0.9f, 16, 0, 0);
            c.Track("arm-" + s).Angles(0, 0, 0, 10 * x).Angles(0.9f, 0, 0, 10 * x);
        }
        return c;
    }
}
