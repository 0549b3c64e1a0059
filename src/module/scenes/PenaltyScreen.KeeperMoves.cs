using Cancha.Platform.Animation;

namespace Cancha.Module.Scenes;

public static partial class PenaltyScreen
{
    // A shot at full speed passes the keeper about 0.28 s after the kick, so that moment decides: a side dive
    // has him a stride over and coming off his line, the hand on the dive side up and out, both legs swinging
    // that way; he lands flat at his full reach. The keeper who stays comes forward and spreads arms and legs
    // over the middle of the goal. Against shots spread evenly over the goal he saves about a quarter of them,
    // more in the middle than in the corners.
    private const float Forward = 0.8f;

    // the keeper's ready stance: knees bent, weight forward, hands out in front
    private const float HipsHigh = 0.9f;
    private const float HipsReady = 0.81f;
    private const float ThighReady = -30;
    private const float ShinReady = 55;
    private const float BootReady = -25;

    /// <summary>
    /// The ready stance, and three dives picked by "Random" (0 left, 1 up the middle, 2 right, as the shooter
    /// sees them) when "Block" fires, from any state. After a dive he gets up and hurries back to where he
    /// started ("recover-…"), or, when "Save" fired during the dive, does so with his arms up ("save-…"); then
    /// the stance again. So he stands in the middle of his goal well before the next ball is on the spot.
    /// </summary>
    public static AnimationGraph KeeperGraph()
    {
        var g = new AnimationGraph { Entry = "idle" };
        g.Parameter("Random", ParameterKind.Float).Parameter("Block", ParameterKind.Trigger).Parameter("Save", ParameterKind.Trigger);
        g.State("idle", ReadyStance());

        // the keeper's own +x is the shooter's left, since he faces the shooter
        var dives = new[] { ("left", 1f), ("centre", 0f), ("right", -1f) };
        foreach (var (name, side) in dives)
        {
            g.State("dive-" + name, side == 0 ? Jump() : SideDive("dive-" + name, side));
            g.State("recover-" + name, Recover("recover-" + name, side, saved: false)).ReturnsHome = (0, 1);
            g.State("save-" + name, Recover("save-" + name, side, saved: true)).ReturnsHome = (0, 1);
        }

        AnimationCondition R(ConditionMode m, float v) => new("Random", m, v);
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "dive-left", Trigger = "Block", Conditions = [R(ConditionMode.Less, 0.5f)], BlendTime = 0.05f });
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "dive-centre", Trigger = "Block", Conditions = [R(ConditionMode.Greater, 0.5f), R(ConditionMode.Less, 1.5f)], BlendTime = 0.05f });
        g.Transition(new AnimationTransition { From = AnimationTransition.AnyState, To = "dive-right", Trigger = "Block", Conditions = [R(ConditionMode.Greater, 1.5f)], BlendTime = 0.05f });
        foreach (var (name, _) in dives)
        {
            g.Transition(new AnimationTransition { From = "dive-" + name, To = "save-" + name, Trigger = "Save", ExitTime = 1f, BlendTime = 0.12f });
            g.Transition(new AnimationTransition { From = "dive-" + name, To = "recover-" + name, ExitTime = 1f, BlendTime = 0.12f });
            g.Transition(new AnimationTransition { From = "recover-" + name, To = "idle", ExitTime = 1f, BlendTime = 0.2f });
            g.Transition(new AnimationTransition { From = "save-" + name, To = "idle", ExitTime = 1f, BlendTime = 0.25f });
        }
        // a save told after he is back changes nothing, and is not kept for the next dive
        g.Transition(new AnimationTransition { From = "idle", To = "idle", Trigger = "Save", BlendTime = 0.2f });
        return g;
    }

    /// <summary>Knees bent and weight on the balls of his feet, swaying from one foot to the other.</summary>
    private static AnimationClip ReadyStance()
    {
        var c = new AnimationClip("idle", 1.6f, loop: true);
        c.Track("figure").Angles(0, 0, 0, 0).Position(0, 0, 0, 0);
        c.Track("hips").Position(0, 0, HipsReady, 0).Position(0.4f, 0.03f, HipsReady - 0.01f, 0).Position(0.8f, 0, HipsReady, 0)
            .Position(1.2f, -0.03f, HipsReady - 0.01f, 0).Position(1.6f, 0, HipsReady, 0);
        c.Track("spine").Angles(0, 14, 0, 0).Angles(0.4f, 14, 0, -2).Angles(1.2f, 14, 0, 2).Angles(1.6f, 14, 0, 0);
        c.Track("head").Angles(0, -12, 0, 0).Angles(0.4f, -12, 0, 2).Angles(1.2f, -12, 0, -2).Angles(1.6f, -12, 0, 0);
        foreach (var (s, x) in new[] { ("l", 1f), ("r", -1f) })
        {
            c.Track("arm-" + s).Angles(0, -25, 0, 28 * x).Angles(0.8f, -25, 0, 33 * x).Angles(1.6f, -25, 0, 28 * x);
            c.Track("forearm-" + s).Angles(0, -45, 0, 0).Angles(0.8f, -40, 0, 0).Angles(1.6f, -45, 0, 0);
            Legs(c, s, x, 0, ThighReady, 9, ShinReady, BootReady);
        }
        return c;
    }

    private static AnimationClip SideDive(string name, float side)
    {
        var lead = side > 0;
        var c = new AnimationClip(name, 0.78f, loop: false);
        c.Root.Position(0, 0, 0, 0)
            .Position(0.1f, 0.45f * side, 0.08f, 0.25f)
            .Position(0.28f, 1.3f * side, 0.2f, Forward)
            .Position(0.5f, 1.9f * side, 0.1f, Forward)
            .Position(0.72f, DiveReach * side, 0, Forward)
            .Position(0.78f, DiveReach * side, 0, Forward);
        c.Track("figure").Angles(0, 0, 0, 0).Angles(0.1f, 0, 0, -8 * side).Angles(0.28f, 0, 0, -20 * side).Angles(0.5f, 0, 0, -60 * side).Angles(0.72f, 0, 0, -82 * side)
            .Position(0, 0, 0, 0);
        // the push off the far foot, then stretched out from boots to gloves
        c.Track("hips").Position(0, 0, HipsReady - 0.04f, 0).Position(0.1f, 0, HipsHigh, 0);
        c.Track("spine").Angles(0, 6, 0, 0).Angles(0.2f, 0, 0, 0);
        c.Track("head").Angles(0, -8, 0, 0).Angles(0.28f, 0, 0, -18 * side).Angles(0.78f, 0, 0, -24 * side);
        c.Track("arm-l").Angles(0, 0, 0, 22).Angles(0.28f, 0, 0, lead ? 100 : 60).Angles(0.6f, 0, 0, 165).Angles(0.78f, 0, 0, 170);
        c.Track("arm-r").Angles(0, 0, 0, -22).Angles(0.28f, 0, 0, lead ? -60 : -100).Angles(0.6f, 0, 0, -165).Angles(0.78f, 0, 0, -170);
        c.Track("forearm-l").Angles(0, -30, 0, 0).Angles(0.2f, -5, 0, 0);
        c.Track("forearm-r").Angles(0, -30, 0, 0).Angles(0.2f, -5, 0, 0);
        c.Track("leg-l").Angles(0, -10, 0, 6).Angles(0.28f, 0, 0, lead ? 60 : -40).Angles(0.7f, 0, 0, 14 * side).Angles(0.78f, 0, 0, 10 * side);
        c.Track("leg-r").Angles(0, -10, 0, -6).Angles(0.28f, 0, 0, lead ? 40 : -60).Angles(0.7f, 0, 0, 18 * side).Angles(0.78f, 0, 0, 12 * side);
        foreach (var s in new[] { "l", "r" })
        {
            c.Track("leg-" + s + "-shin").Angles(0, 40, 0, 0).Angles(0.28f, 10, 0, 0).Angles(0.78f, 20, 0, 0);
            c.Track("leg-" + s + "-boot").Angles(0, 0, 0, 0).Angles(0.28f, 30, 0, 0);
        }
        return c;
    }

    private static AnimationClip Jump()
    {
        var c = new AnimationClip("dive-centre", 0.65f, loop: false);
        c.Root.Position(0, 0, 0, 0).Position(0.28f, 0, 0.1f, Forward).Position(0.6f, 0, 0, Forward).Position(0.65f, 0, 0, Forward);
        c.Track("figure").Angles(0, 0, 0, 0).Position(0, 0, 0, 0);
        c.Track("hips").Position(0, 0, HipsReady - 0.05f, 0).Position(0.12f, 0, HipsHigh, 0).Position(0.5f, 0, HipsHigh, 0).Position(0.65f, 0, HipsReady - 0.04f, 0);
        c.Track("spine").Angles(0, 8, 0, 0).Angles(0.2f, 0, 0, 0).Angles(0.55f, 0, 0, 0).Angles(0.65f, 18, 0, 0);
        c.Track("head").Angles(0, -10, 0, 0).Angles(0.65f, -10, 0, 0);
        c.Track("arm-l").Angles(0, 0, 0, 22).Angles(0.2f, 0, 0, 45).Angles(0.5f, 0, 0, 45).Angles(0.65f, -20, 0, 30);
        c.Track("arm-r").Angles(0, 0, 0, -22).Angles(0.2f, 0, 0, -90).Angles(0.5f, 0, 0, -90).Angles(0.65f, -20, 0, -30);
        c.Track("forearm-l").Angles(0, -30, 0, 0).Angles(0.2f, 0, 0, 0).Angles(0.65f, -30, 0, 0);
        c.Track("forearm-r").Angles(0, -30, 0, 0).Angles(0.2f, 0, 0, 0).Angles(0.65f, -30, 0, 0);
        c.Track("leg-l").Angles(0, -20, 0, 6).Angles(0.22f, 0, 0, 45).Angles(0.5f, 0, 0, 45).Angles(0.65f, -35, 0, 8);
        c.Track("leg-r").Angles(0, -20, 0, -6).Angles(0.22f, 0, 0, -45).Angles(0.5f, 0, 0, -45).Angles(0.65f, -35, 0, -8);
        foreach (var s in new[] { "l", "r" })
        {
            c.Track("leg-" + s + "-shin").Angles(0, 45, 0, 0).Angles(0.22f, 10, 0, 0).Angles(0.5f, 10, 0, 0).Angles(0.65f, 65, 0, 0);
            c.Track("leg-" + s + "-boot").Angles(0, -20, 0, 0).Angles(0.22f, 20, 0, 0).Angles(0.65f, -30, 0, 0);
        }
        return c;
    }

    /// <summary>
    /// Up from the ground and back to the middle of the goal in quick side-steps; with <paramref name="saved"/>
    /// both fists go up on the way. The state walks him home, whatever the dive left him.
    /// </summary>
    private static AnimationClip Recover(string name, float side, bool saved)
    {
        const float length = 0.4f;
        var c = new AnimationClip(name, length, loop: false);
        c.Track("figure").Angles(0, 0, 0, -70 * side).Angles(0.14f, 0, 0, -18 * side).Angles(0.26f, 0, 0, 0).Position(0, 0, 0, 0);
        c.Track("hips").Position(0, 0, HipsReady - 0.06f, 0).Position(0.2f, 0, HipsReady + 0.02f, 0).Position(length, 0, HipsReady, 0);
        c.Track("spine").Angles(0, 30, 0, 0).Angles(0.2f, 10, 0, 0).Angles(length, 14, 0, 0);
        c.Track("head").Angles(0, -20, 0, 0).Angles(length, -12, 0, 0);
        foreach (var (s, x) in new[] { ("l", 1f), ("r", -1f) })
        {
            if (saved)
            {
                c.Track("arm-" + s).Angles(0, -10, 0, 60 * x).Angles(0.12f, 0, 0, 155 * x).Angles(0.3f, 0, 0, 160 * x).Angles(length, -25, 0, 60 * x);
                c.Track("forearm-" + s).Angles(0, -20, 0, 0).Angles(0.12f, -35, 0, 0).Angles(length, -45, 0, 0);
            }
            else
            {
                c.Track("arm-" + s).Angles(0, -40, 0, 40 * x).Angles(length, -25, 0, 28 * x);
                c.Track("forearm-" + s).Angles(0, -30, 0, 0).Angles(length, -45, 0, 0);
            }
            // a side-step: the legs close and open again twice
            c.Track("leg-" + s).Angles(0, ThighReady, 0, 14 * x).Angles(0.1f, ThighReady, 0, 2 * x).Angles(0.2f, ThighReady, 0, 16 * x)
                .Angles(0.3f, ThighReady, 0, 2 * x).Angles(length, ThighReady, 0, 9 * x);
            c.Track("leg-" + s + "-shin").Angles(0, 70, 0, 0).Angles(0.2f, ShinReady, 0, 0);
            c.Track("leg-" + s + "-boot").Angles(0, -35, 0, 0).Angles(0.2f, BootReady, 0, 0);
        }
        return c;
    }

    private static void Legs(AnimationClip c, string s, float x, float time, float thigh, float spread, float shin, float boot)
    {
        c.Track("leg-" + s).Angles(time, thigh, 0, spread * x);
        c.Track("leg-" + s + "-shin").Angles(time, shin, 0, 0);
        c.Track("leg-" + s + "-boot").Angles(time, boot, 0, 0);
    }
}
