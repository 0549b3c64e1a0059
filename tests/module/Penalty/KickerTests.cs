/*
 * Plays one penalty with a scripted pointer and checks that the kicker's animation waits for the
 * ball to leave, not for the pointer to go down. The swipe is stepped one frame at a time, so that
 * the state after each frame can be set against the frame of the launch. The strike and the way
 * back are then checked over longer stretches and by the list of states entered.
 */
using System.Numerics;
using Cancha.Platform.Animation;

namespace Cancha.Module.Tests.Penalty;

public sealed class KickerTests
{
    [Fact]
    public void The_kicker_waits_until_the_swipe_launches_the_ball_then_runs_up_strikes_and_walks_back_to_his_place()
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        var kicker = rig.Runtime.FindObject("kicker")!.Require<AnimationController>();
        var runner = kicker.Object.FindChild("runner")!;
        // frame by frame through the swipe: he stays put until the frame after the one that launches the ball
        var launchedAt = -1;
        var states = new List<string?>();
        rig.Runner.Input.MoveToScreen(640, 100);
        rig.Runner.Input.Press();
        for (var i = 0; i < 12; i++)
        {
            rig.Runner.Step();
            states.Add(kicker.CurrentState);
            // The first condition keeps the earliest frame with the shot taken. With launchedAt =
            // 4, states 0 to 4 must be "wait" and state 5 "run-up".
            if (launchedAt < 0 && rig.Shot is { ShotTaken: true })
            {
                launchedAt = i;
            }
            rig.Runner.Input.MoveToScreen(640, 100 + (50 * (i + 1)));
        }
        rig.Release();
        Assert.True(launchedAt >= 0, "the swipe launched the ball");
        Assert.All(states.Take(launchedAt + 1), s => Assert.Equal("wait", s));
        Assert.Equal("run-up", states[launchedAt + 1]);
        rig.Runner.RunFor(0.4);
        Assert.True(runner.LocalPosition.Length() > 1, "the run-up took him to the ball");
        rig.Runner.RunFor(2.5);
        Assert.Equal("wait", kicker.CurrentState);
        Assert.True(runner.LocalPosition.Length() < 0.01f, $"back at his place, {runner.LocalPosition} from it");
        Assert.Equal(["wait", "run-up", "follow-through", "walk-back", "wait"], kicker.StatesEntered);
    }
}
