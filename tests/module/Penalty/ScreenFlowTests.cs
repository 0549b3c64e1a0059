/*
 * Drives the penalty screen through PenaltyRig as a player would, with swipes, clicks and keys,
 * and checks what the labels, the match manager and the game clock show afterwards. Most tests
 * call rig.Start, step a couple of frames and then act; the last one stays on the start prompt.
 * Input takes effect as frames are stepped, so the order of input, Step and assertion matters.
 * rig.Manager follows the current match, which is why tests that leave or restart one keep their
 * own reference first.
 */
using Cancha.Module.Penalty;
using Cancha.Platform.Input;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Penalty;

/// <summary>The ways in and out of the penalty screen: a fresh match on "Jugar otra vez", the pause, Escape.</summary>
public sealed class ScreenFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a paused clock, a replaced
    /// Random or a finished match does not reach the next case.
    /// </summary>
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Reads what the player sees. Tests compare it with the manager's own counts, because a label
    /// can be stale while the count is right.
    /// </summary>
    private string Text(string name) => rig.Runtime.FindObject(name)!.Require<Label>().Text;

    /// <summary>
    /// Needs both halves: home active with the penalty screen still active behind it does not count
    /// as having left.
    /// </summary>
    private bool HomeShown => rig.Runtime.FindObject("home")!.ActiveSelf && !rig.Runtime.FindObject("penalty")!.ActiveSelf;

    [Fact]
    public void Play_again_starts_the_new_match_at_no_goals_and_no_shots()
    {
        rig.Start();
        rig.Runner.Step(2);
        // Takes chance out of the keeper's dive, so that the centred shot scores on every run.
        rig.Runtime.Random = new FixedDive(0);
        rig.ShootCentre();
        Assert.True(rig.RunUntil(() => rig.Manager.Score == 1, 60), "the centred shot past a diving keeper scores");
        // Held because rig.Manager returns a different object once the restart has happened, and
        // the old one must be seen destroyed.
        var first = rig.Manager;
        // Ends the match directly instead of playing out its time; the result labels are read
        // after one more frame.
        first.EndGame();
        rig.Runner.Step();
        Assert.Equal(("Goles: 1", "Tiros: 1"), (Text("penalty-result-goals"), Text("penalty-result-shots")));

        Assert.True(rig.Runner.Click("penalty-again"));
        var second = rig.Manager;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsGameRunning);
        Assert.Equal(("0", "0"), (Text("penalty-goals"), Text("penalty-shots")));
        Assert.Equal((0, 0), (second.Score, second.ShootScore));

        // the new manager is the one the shot, the goal trigger and the result report to
        rig.Runner.Step(2);
        rig.ShootCentre();
        // Expecting exactly 1 here also shows that the first match's goal was not carried over,
        // which would give 2.
        Assert.True(rig.RunUntil(() => second.Score == 1, 60));
        Assert.Equal(("1", "1"), (Text("penalty-goals"), Text("penalty-shots")));
        second.EndGame();
        rig.Runner.Step();
        Assert.Equal(("Goles: 1", "Tiros: 1"), (Text("penalty-result-goals"), Text("penalty-result-shots")));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("control")]
    public void A_paused_match_stands_still_goes_on_with_Seguir_and_is_left_with_Salir(string how)
    {
        rig.Start();
        rig.Runner.Step(2);
        // The ball is kicked before the pause so that it has motion to lose; a ball at rest would
        // pass the position check even if the pause did nothing.
        rig.ShootCentre();
        var ball = rig.Ball!.Object;
        if (how == "escape")
        {
            rig.Runner.Tap(Key.Escape);
        }
        else
        {
            Assert.True(rig.Runner.Click("penalty-pause"));
        }
        Assert.NotNull(rig.Runner.Shown("penalty-resume"));
        // Timer and position are sampled after the pause has opened. The 100 frames below would be
        // 4 s of play at 0.04 s a frame, so a running clock would show.
        var timer = rig.Manager.Timer;
        var at = ball.Position;
        rig.Runner.RunFor(0);
        for (var i = 0; i < 100; i++)
        {
            rig.Runner.Step();
        }
        Assert.Equal(timer, rig.Manager.Timer);
        Assert.Equal(at, ball.Position);

        // the prompt holds the keyboard: Tab and Enter reach only its own controls
        rig.Runner.Tap(Key.Tab);
        Assert.Equal("penalty-resume", rig.Runtime.Ui.Focused?.Object.Name);
        // round its three controls ("Seguir", "Salir", "Ajustes") and back
        rig.Runner.Tap(Key.Tab);
        rig.Runner.Tap(Key.Tab);
        rig.Runner.Tap(Key.Tab);
        Assert.Equal("penalty-resume", rig.Runtime.Ui.Focused?.Object.Name);
        rig.Runner.Tap(Key.Enter);
        Assert.Null(rig.Runner.Shown("penalty-resume"));
        rig.Runner.Step(10);
        // The timer counts down, so a lower value proves that the match runs again.
        Assert.True(rig.Manager.Timer < timer);

        rig.Runner.Tap(Key.Escape);
        Assert.True(rig.Runtime.Clock.Paused);
        // Kept so that the abandoned match itself can be checked after the screen has gone home.
        var manager = rig.Manager;
        Assert.True(rig.Runner.Click("penalty-quit"));
        Assert.True(rig.Runner.Click("penalty-quit-yes"));
        Assert.False(rig.Runtime.Clock.Paused);
        Assert.False(manager.IsGameRunning);
        // Leaving stops the match without sending the event, so abandoning is not reported as a
        // finished game.
        Assert.DoesNotContain("Endgame", GameEvents.Of(rig.Runtime).Sent);
        Assert.True(HomeShown);
        // Escape on the home screen came from this same press only once: the module is still here
        Assert.False(rig.Runtime.UnloadRequested);
    }

    [Fact]
    public void Salir_asks_first_and_Enter_and_Escape_answer_No_while_Enter_on_the_pause_menu_is_Seguir()
    {
        rig.Start();
        rig.Runner.Step(2);
        rig.Runner.Tap(Key.Escape);
        Assert.True(rig.Runner.Click("penalty-quit"));
        Assert.NotNull(rig.Runner.Shown("¿Abandonar el partido?"));
        // the question holds the keyboard: Tab cycles its two answers only
        rig.Runner.Tap(Key.Tab);
        rig.Runner.Tap(Key.Tab);
        rig.Runner.Tap(Key.Tab);
        // With two answers the third Tab lands where the first did, so the first Tab goes to the
        // Yes button.
        Assert.Equal("penalty-quit-yes", rig.Runtime.Ui.Focused?.Object.Name);
        // Focus has to be cleared, or Enter would press the focused Yes and leave the match
        // instead of answering No.
        rig.Runtime.Ui.Focus(null);
        // the game clock stands still: wait in frames
        rig.Runner.Step(8);
        rig.Runner.Tap(Key.Enter);
        Assert.Null(rig.Runner.Shown("¿Abandonar el partido?"));
        Assert.True(rig.Manager.IsGameRunning);
        // Answering No closes only the question: the pause menu beneath it stays, and the clock
        // with it. It takes a second key press to resume.
        Assert.True(rig.Runtime.Clock.Paused);

        Assert.True(rig.Runner.Click("penalty-quit"));
        rig.Runner.WaitToAim();
        rig.Runner.Tap(Key.Escape);
        Assert.Null(rig.Runner.Shown("¿Abandonar el partido?"));
        Assert.True(rig.Runtime.Clock.Paused);
        rig.Runner.Tap(Key.Enter);
        Assert.False(rig.Runtime.Clock.Paused);
        Assert.True(rig.Manager.IsGameRunning);
    }

    [Fact]
    public void Coming_back_to_the_screen_shows_a_matchs_start_values_not_the_last_ones()
    {
        // A goal is scored first so that the labels hold 1 and 1; without that, leftover values
        // could not be told from fresh ones.
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(0);
        rig.ShootCentre();
        Assert.True(rig.RunUntil(() => rig.Manager.Score == 1, 60));
        rig.Manager.EndGame();
        rig.Runner.Step();
        Assert.True(rig.Runner.Click("penalty-back"));
        Assert.True(HomeShown);

        GameEvents.Of(rig.Runtime).Show("penalty");
        rig.Runner.Step();
        Assert.Equal(("30", "0", "0"), (Text("penalty-timer"), Text("penalty-goals"), Text("penalty-shots")));
    }

    /// <summary>
    /// Press, move and release are queued before a single Step, so one frame has to handle the
    /// whole gesture. Code that looked only at the pointer's state at the end of the frame would
    /// see it already up and miss the kick.
    /// </summary>
    [Fact]
    public void A_swipe_that_goes_down_moves_and_comes_up_between_two_frames_still_kicks()
    {
        rig.Start();
        rig.Runner.Step(2);
        rig.Runner.Input.MoveToScreen(640, 100);
        rig.Runner.Input.Press();
        rig.Runner.Input.MoveToScreen(640, 600);
        rig.Runner.Input.Release();
        rig.Runner.Step();
        Assert.Equal(1, rig.Manager.ShootScore);
        // The counter alone could rise without a launch, so the ball's speed is checked too.
        Assert.True(rig.Ball!.Velocity.Length() > 10);
    }

    [Fact]
    public void A_swipe_while_the_next_ball_is_not_ready_says_wait_and_the_cue_goes_when_it_is()
    {
        rig.Start();
        rig.Runner.Step(2);
        var cue = rig.Runtime.FindObject("penalty-wait-ball")!;
        rig.ShootCentre();
        Assert.False(cue.ActiveSelf);
        // Remembered so that the wait below can tell the next ball from this one. It also waits
        // for TouchEnabled, since a new ball may be there before it accepts a swipe.
        var kicked = rig.Manager.CurrentBall;
        // a quick second swipe: the ball is still in play
        rig.Runner.Input.MoveTo(640, 650);
        rig.Runner.Input.Click();
        rig.Runner.Step();
        Assert.True(cue.ActiveSelf);
        Assert.Equal(BallNotReadyCue.Text, cue.Require<Label>().Text);
        // The early swipe brings up the cue but is not counted as a shot.
        Assert.Equal(1, rig.Manager.ShootScore);
        Assert.True(rig.RunUntil(() => rig.Manager.CurrentBall != kicked && rig.Shot is { TouchEnabled: true }, 600));
        rig.Runner.Step();
        Assert.False(cue.ActiveSelf);
    }

    [Fact]
    public void A_swipe_over_the_pause_menu_kicks_nothing_and_the_ball_can_be_shot_after_it()
    {
        rig.Start();
        rig.Runner.Step(2);
        rig.Runner.Tap(Key.Escape);
        rig.ShootCentre();
        Assert.Equal(0, rig.Manager.ShootScore);
        rig.Runner.WaitToAim();
        rig.Runner.Tap(Key.Escape);
        Assert.False(rig.Runtime.Clock.Paused);
        // The same swipe that was ignored under the menu now counts as the first shot, so the
        // ignored one did not use up the ball.
        rig.ShootCentre();
        Assert.Equal(1, rig.Manager.ShootScore);
    }

    /// <summary>
    /// No rig.Start here: the start prompt is still up. Either way out leads home, and the one
    /// Escape must not go on to request the module's unload.
    /// </summary>
    [Theory]
    [InlineData("penalty-back")]
    [InlineData("Escape")]
    public void Before_a_match_back_and_Escape_lead_home(string way)
    {
        Assert.NotNull(rig.Runner.Shown("penalty-start"));
        if (way == "Escape")
        {
            rig.Runner.WaitToAim();
            rig.Runner.Tap(Key.Escape);
        }
        else
        {
            Assert.True(rig.Runner.Click(way));
        }
        Assert.True(HomeShown);
        Assert.False(rig.Runtime.UnloadRequested);
    }
}
