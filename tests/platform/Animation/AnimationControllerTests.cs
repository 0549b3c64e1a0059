/*
 * Drives an animation controller frame by frame through a headless runner and checks the state it
 * is in, the pose of a child object and the movement of the object that carries it. The
 * constructor builds a two-object scene, and most tests add a controller with a fresh graph from
 * the shared builder. They step once, set parameters, fire a trigger, then step again so the
 * transition can happen. One test samples clips directly and needs no frames.
 */
using System.Numerics;
using Cancha.Platform.Animation;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;

namespace Cancha.Platform.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so runner, scene and objects
    /// are not shared between cases.
    /// </summary>
    private readonly HeadlessRunner runner = new();
    private readonly SceneObject rig;
    private readonly SceneObject arm;

    public AnimationControllerTests()
    {
        var scene = runner.LoadEmptyScene();
        rig = scene.Create("rig");
        // The name must match the "arm" track in the clips, since bones are found by name under
        // the rig.
        arm = scene.Create("arm", rig);
    }

    public void Dispose() => runner.Dispose();

    /// <summary>Idle, and three moves picked by "Pick" when "Go" fires; each moves the root 1 unit in 1 second and returns to idle.</summary>
    private static AnimationGraph Graph()
    {
        var g = new AnimationGraph { Entry = "idle" };
        g.Parameter("Pick", ParameterKind.Float).Parameter("Go", ParameterKind.Trigger).Parameter("Count", ParameterKind.Int).Parameter("On", ParameterKind.Bool);
        var idle = new AnimationClip("idle", 1, loop: true);
        // Idle has no root keys, so the distance a move covered is still there after the return to
        // idle.
        idle.Track("arm").Angles(0, 0, 0, 0);
        g.State("idle", idle);
        foreach (var (name, x) in new[] { ("left", -1f), ("middle", 0f), ("right", 1f) })
        {
            var c = new AnimationClip(name, 1, loop: false);
            // The end points are (-1, 0, 0), (0, 1, 0) and (1, 0, 0). Middle goes up because with
            // x at 0 it would otherwise not move, and the test could not see its root track work.
            c.Root.Position(0, Vector3.Zero).Position(1, new Vector3(x, x == 0 ? 1 : 0, 0));
            c.Track("arm").Position(0, 0, 0, 0).Position(1, 0, 2, 0).Angles(0, 0, 0, 0).Angles(1, 0, 0, 90);
            g.State(name, c);
            g.Transition(new AnimationTransition { From = name, To = "idle", ExitTime = 1, BlendTime = 0 });
        }
        // The three conditions split Pick into ranges that do not overlap, so one Go fits at most
        // one move: 0 gives left, 1 gives middle, 2 gives right.
        g.Transition(new AnimationTransition { From = "*", To = "left", Trigger = "Go", Conditions = [new("Pick", ConditionMode.Less, 0.5f)], BlendTime = 0 });
        g.Transition(new AnimationTransition { From = "*", To = "middle", Trigger = "Go", Conditions = [new("Pick", ConditionMode.Greater, 0.5f), new("Pick", ConditionMode.Less, 1.5f)], BlendTime = 0 });
        g.Transition(new AnimationTransition { From = "*", To = "right", Trigger = "Go", Conditions = [new("Pick", ConditionMode.Greater, 1.5f)], BlendTime = 0 });
        return g;
    }

    private AnimationController Controller() => rig.Add<AnimationController>(a => a.Graph = Graph());

    [Theory]
    [InlineData(0f, "left", -1f, 0f)]
    [InlineData(1f, "middle", 0f, 1f)]
    [InlineData(2f, "right", 1f, 0f)]
    public void A_trigger_takes_the_transition_whose_conditions_hold_and_the_root_track_moves_the_object(float pick, string state, float x, float y)
    {
        var a = Controller();
        runner.Step();
        a.SetFloat("Pick", pick);
        a.Fire("Go");
        // Firing only marks the trigger as pending; the next step takes the transition and uses it
        // up, hence the opposite check below.
        Assert.True(a.IsFired("Go"));
        runner.Step();
        Assert.Equal(state, a.CurrentState);
        Assert.False(a.IsFired("Go"));
        // The 0.2 s beyond the one-second clip leaves room for the exit back to idle.
        runner.RunFor(1.2);
        Assert.Equal("idle", a.CurrentState);
        Assert.Equal(x, rig.LocalPosition.X, 3);
        Assert.Equal(y, rig.LocalPosition.Y, 3);
    }

    [Fact]
    public void Keys_interpolate_linearly_and_by_slerp_and_a_once_clip_holds_its_last_pose()
    {
        var clip = new AnimationClip("c", 1, loop: false);
        var t = clip.Track("arm").Position(0, 0, 0, 0).Position(1, 0, 2, 0).Angles(0, 0, 0, 0).Angles(1, 0, 0, 90);
        Assert.Equal(new Vector3(0, 1, 0), t.SamplePosition(0.5f));
        var half = t.SampleRotation(0.5f)!.Value;
        Assert.Equal(45f, Angles.FromQuaternion(half).Z, 2);
        // A once clip clamps, so 3 s reads as 1; a looping one wraps, so 2.5 s reads as 0.5.
        Assert.Equal(1f, clip.ClipTime(3f));
        Assert.Equal(0.5f, new AnimationClip("l", 1, loop: true).ClipTime(2.5f), 4);
    }

    [Fact]
    public void The_clip_poses_bones_found_by_name()
    {
        var a = Controller();
        runner.Step();
        a.SetFloat("Pick", 2);
        a.Fire("Go");
        runner.Step(13);
        // 12 frames of 0.04 s into the move: the arm is about half way up and turned about 43 degrees
        Assert.Equal(0.96f, arm.LocalPosition.Y, 1);
        // One frame turns the arm 3.6 degrees, so the range allows about one frame either way.
        Assert.InRange(Angles.FromQuaternion(arm.LocalRotation).Z, 38f, 48f);
    }

    [Fact]
    public void With_root_motion_off_the_move_is_dropped_and_it_goes_on_when_switched_back_on()
    {
        var a = Controller();
        runner.Step();
        a.SetFloat("Pick", 2);
        a.Fire("Go");
        runner.Step(6);
        var before = rig.LocalPosition.X;
        Assert.True(before > 0.1f);
        a.RootMotion = false;
        // All the steps after firing add up to 13, about half the clip, so the move is still
        // running when root motion returns.
        runner.Step(5);
        Assert.Equal(before, rig.LocalPosition.X);
        a.RootMotion = true;
        runner.Step(2);
        Assert.True(rig.LocalPosition.X > before);
    }

    [Fact]
    public void The_root_move_is_taken_in_the_object_own_frame()
    {
        rig.LocalAngles = new Vector3(0, 180, 0);
        var a = Controller();
        runner.Step();
        a.SetFloat("Pick", 2);
        a.Fire("Go");
        runner.RunFor(1.2);
        // turned round, its own +x is the world's -x
        Assert.Equal(-1f, rig.Position.X, 3);
    }

    [Fact]
    public void Unknown_parameters_and_a_missing_graph_are_logged_and_ignored()
    {
        var a = Controller();
        runner.Step();
        a.SetFloat("Nope", 1);
        // Pick exists but is a float, so firing it counts as an unknown trigger.
        a.Fire("Pick");
        a.SetInteger("Count", 3);
        a.SetFlag("On", true);
        Assert.Equal(3, a.ValueOf("Count"));
        Assert.Equal(1, a.ValueOf("On"));
        Assert.True(runner.Log.Contains("no float parameter Nope"));
        Assert.True(runner.Log.Contains("no trigger parameter Pick"));
        var bare = rig.Add<AnimationController>();
        bare.Fire("Go");
        runner.Step();
        Assert.True(runner.Log.Contains("has no graph"));
    }
}
