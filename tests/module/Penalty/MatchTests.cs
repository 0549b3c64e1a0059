/*
 * Covers the rules of a match: the countdown, the counting of goals and shots, the replacement of
 * the ball, and the ways to start, end and leave. xUnit makes a new instance of the class for each
 * test case, so each one has a rig of its own. A typical test starts the match, steps a few
 * frames, swipes, and steps on until the BallManager reaches the wanted state, with a frame limit
 * that turns endless waiting into a failure. Durations are read from the game clock, so they do
 * not depend on the speed of the machine.
 */
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Penalty;

public sealed class MatchTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    private string Text(string name) => rig.Runtime.FindObject(name)!.Require<Label>().Text;

    private double Now => rig.Runtime.Clock.Time;

    [Fact]
    public void A_match_counts_down_from_30_and_ends_in_the_first_frame_after_the_time_ran_out()
    {
        rig.Start();
        var start = Now;
        Assert.True(rig.Manager.IsGameRunning);
        Assert.Equal("30", Text("penalty-timer"));
        Assert.Contains("start-whistle", rig.Sounds.Started);
        Assert.True(rig.Manager.StartSound!.IsPlaying);
        // a session reader with no session file gives no name
        Assert.Equal("", Text("penalty-name"));
        Assert.True(rig.RunUntil(() => !rig.Manager.IsGameRunning, 1000));
        var length = Now - start;
        // 750 frames of 0.04 s, give or take the clock's float steps
        Assert.InRange(length, 29.999, 30.081);
        Assert.Equal("0", Text("penalty-timer"));
        Assert.Single(GameEvents.Of(rig.Runtime).Sent, "Endgame");
        Assert.Contains("end-whistle", rig.Sounds.Started);
        // The checks on the ball and the result screen are made one frame after the end of the
        // match, not in the frame that ends it.
        rig.Runner.Step();
        Assert.Null(rig.Shot);
        Assert.NotNull(rig.Runner.Shown("penalty-again"));
        Assert.Equal("Goles: 0", Text("penalty-result-goals"));
    }

    [Fact]
    public void Without_a_session_reader_the_name_label_holds_one_space()
    {
        // The session object has to go before the match starts, because the test is about what the
        // start writes into the name label.
        rig.Runtime.Destroy(rig.Runtime.FindObject("session"));
        rig.Runner.Step();
        rig.Start();
        Assert.Equal(" ", Text("penalty-name"));
    }

    [Fact]
    public void A_missed_shot_is_counted_at_the_launch_and_replaced_six_seconds_later()
    {
        var respawns = new List<double>();
        // The event marks the beginning of the wait for a new ball, not its arrival, so the two
        // parts of the six seconds can be timed apart.
        rig.Manager.EventOnRespawn.Add(() => respawns.Add(Now));
        rig.Start();
        rig.Runner.Step(2);
        // Kept to tell the new ball from this one by reference.
        var first = rig.Manager.CurrentBall;
        // hard to the right: wide of the goal
        rig.Runner.Input.MoveToScreen(640, 100);
        rig.Runner.Input.Press();
        rig.Runner.Step();
        rig.Runner.Input.MoveToScreen(1270, 300);
        rig.Runner.Step();
        Assert.True(rig.Shot!.HasShot());
        var launch = Now;
        Assert.Equal("1", Text("penalty-shots"));
        rig.Release();
        Assert.True(rig.RunUntil(() => rig.Manager.CurrentBall != first && rig.Manager.CurrentBall is { IsDestroyed: false }, 400));
        var replaced = Now;
        Assert.Single(respawns);
        // counted from the frame after the launch: 5 s of frames, then the frame that finds the time up
        Assert.InRange(respawns[0] - launch, 5.0, 5.0 + 2 * 0.04 + 1e-6);
        // The second part is 1 s, with room for two more frames of 0.04 s.
        Assert.InRange(replaced - respawns[0], 1.0, 1.1);
        Assert.Equal("0", Text("penalty-goals"));
        Assert.False(rig.Shot!.HasShot());
        Assert.True(first!.IsDestroyed);
    }

    // a dive away from a centred shot lets in the goal that brings the next ball soonest; the dive that stays saves it
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(1)]
    public void After_every_dive_the_keeper_is_back_in_the_middle_of_his_goal_before_the_next_ball_is_on_the_spot(int dive)
    {
        rig.Start();
        rig.Runner.Step(2);
        // Must come before the swipe, since the keeper draws his dive from the runtime's Random.
        rig.Runtime.Random = new FixedDive(dive);
        var first = rig.Manager.CurrentBall;
        rig.ShootCentre();
        Assert.True(rig.RunUntil(() => rig.Manager.ShootScore == 1, 100));
        // He must first be seen away from his place, within 25 frames or 1 s of the launch.
        // Without this the check below would also pass for a keeper who never moved.
        Assert.True(rig.RunUntil(() => Vector3.Distance(rig.Keeper.Object.Position, rig.Keeper.InitialPosition) > 0.5f, 25), "the dive moved him");
        Assert.True(rig.RunUntil(() => rig.Manager.CurrentBall != first, 400));
        Assert.True(Vector3.Distance(rig.Keeper.Object.Position, rig.Keeper.InitialPosition) < 0.01f,
            $"keeper {rig.Keeper.Object.Position} off his spot {rig.Keeper.InitialPosition} when the next ball came");
        Assert.False(rig.Keeper.ResetRequested, "his own legs took him back, not the reset");
    }

    [Fact]
    public void A_goal_plays_the_goal_sound_leaves_the_effect_at_the_goal_and_replaces_the_ball_a_second_later()
    {
        var respawns = new List<double>();
        rig.Manager.EventOnRespawn.Add(() => respawns.Add(Now));
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(0);
        var first = rig.Manager.CurrentBall!;
        // Taken before the shot, because the goal parts the effect from its ball and rig.Shot
        // leads to another ball later.
        var effect = rig.Shot!.Particle!;
        rig.ShootCentre();
        Assert.True(rig.RunUntil(() => rig.Manager.Score == 1, 100));
        var goal = Now;
        Assert.Equal("1", Text("penalty-goals"));
        Assert.Contains("goal", rig.Sounds.Started);
        Assert.Contains("cheer", rig.Sounds.Started);
        // Without a parent the effect no longer moves or goes with the ball.
        Assert.Null(effect.Object.Parent);
        Assert.True(effect.IsPlaying);
        Assert.True(effect.Object.Position.Z > 0, "the effect stays in the goal");

        // the goal comes from a physics step; the manager's next frame step, in the same frame, starts the respawn
        Assert.Equal(goal, Assert.Single(respawns), 3);
        Assert.True(rig.RunUntil(() => rig.Manager.CurrentBall != first, 100));
        rig.Runner.Step();
        // One second of waiting plus at most three frames, 0.12 s.
        Assert.InRange(Now - respawns[0], 1.0, 1.12);
        Assert.True(effect.Object.IsDestroyed);
        Assert.True(first.IsDestroyed);
        Assert.Equal(rig.Runtime.FindObject("ball-spawn")!.Position, rig.Manager.CurrentBall!.Position);
    }

    [Fact]
    public void A_ball_reported_in_the_goal_twice_counts_once_and_a_report_outside_a_match_counts_nothing()
    {
        var trigger = rig.Runtime.FindObject("goal-trigger")!.Require<OnCollision>();
        rig.Start();
        rig.Runner.Step(2);
        var ball = rig.Ball!.Object;
        // The handler is called directly, so both reports arrive with no frame between them.
        trigger.OnTriggerEntered(ball);
        trigger.OnTriggerEntered(ball);
        Assert.Equal(1, rig.Manager.Score);
        rig.Manager.EndGame();
        rig.Manager.AddScore();
        Assert.Equal(1, rig.Manager.Score);
        // shots count with or without a match
        rig.Manager.AddShootScore();
        // No ball was launched in this test, so the one shot comes from the direct call after the
        // end.
        Assert.Equal(1, rig.Manager.ShootScore);
    }

    [Fact]
    public void StartGame_after_a_match_ended_during_a_respawn_wait_makes_a_ball_and_counts_goals_again()
    {
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(2);
        rig.ShootCentre();
        Assert.True(rig.RunUntil(() => rig.Manager.Resetting, 100));
        Assert.True(rig.Manager.Scored);
        rig.Manager.EndGame();
        // Two seconds are longer than the one-second wait for a ball, so Resetting still being
        // true shows that the wait does not finish while no match runs.
        rig.Runner.RunFor(2);
        Assert.True(rig.Manager.Resetting);

        rig.Manager.StartGame();
        // Both flags must be cleared by StartGame: Resetting is left over from the broken-off
        // wait, and Scored from the goal before it.
        Assert.False(rig.Manager.Resetting);
        Assert.False(rig.Manager.Scored);
        Assert.NotNull(rig.Manager.CurrentBall);
        rig.Runner.Step(2);
        Assert.NotNull(rig.Shot);
        rig.ShootCentre();
        // The score reaches 2, not 1, because StartGame keeps the goals of the match before.
        Assert.True(rig.RunUntil(() => rig.Manager.Score == 2, 100));
    }

    [Fact]
    public void StartGame_during_a_match_replaces_the_ball_after_a_wait_of_no_time()
    {
        rig.Start();
        rig.Runner.Step(2);
        var first = rig.Manager.CurrentBall;
        rig.Runner.RunFor(5);
        rig.Manager.StartGame();
        Assert.Equal(30f, rig.Manager.Timer);
        // StartGame resets the timer at once, but the old ball stays until the next frame serves
        // the respawn.
        Assert.Same(first, rig.Manager.CurrentBall);
        rig.Runner.Step();
        Assert.NotSame(first, rig.Manager.CurrentBall);
        Assert.False(rig.Manager.Resetting);
    }

    [Fact]
    public void The_result_controls_play_again_and_go_home()
    {
        rig.Start();
        rig.Manager.EndGame();
        rig.Runner.Step();
        Assert.NotNull(rig.Runner.Shown("penalty-again"));
        Assert.True(rig.Runner.Click("penalty-again"));
        Assert.True(rig.Manager.IsGameRunning);
        Assert.Null(rig.Runner.Shown("penalty-again"));
        rig.Manager.EndGame();
        rig.Runner.Step();
        Assert.True(rig.Runner.Click("penalty-back"));
        Assert.Null(rig.Runner.Shown("penalty-back"));
        // Both outcomes are accepted: with a "home" screen registered the penalty screen is
        // switched off, and without one the failed navigation is written to the log.
        if (GameEvents.Of(rig.Runtime).Screens.ContainsKey("home"))
        {
            Assert.False(rig.Runtime.FindObject("penalty")!.ActiveSelf);
        }
        else
        {
            Assert.True(rig.Runner.Log.Contains("no screen named home"));
        }
    }
}
