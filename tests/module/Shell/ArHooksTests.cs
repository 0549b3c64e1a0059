using Cancha.Module.Shell;
using Cancha.Module.Tests.Trivia;
using Cancha.Platform.Ar;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.Navigation;

namespace Cancha.Module.Tests.Shell;

/// <summary>The AR hooks over the desktop tracker: focus on start and resume, tracking on and off.</summary>
public sealed class ArHooksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the runner, the tracker and both counters start
    /// afresh.
    /// </summary>
    private readonly HeadlessRunner runner = new();
    private readonly ArTracker tracker;
    private readonly ArTrackingSwitch trackingSwitch;
    private int found;
    private int lost;

    public ArHooksTests()
    {
        var camera = runner.LoadEmptyScene().Create("ar-camera");
        tracker = camera.Add<ArTracker>();
        camera.Add<ArCameraFocus>();
        trackingSwitch = camera.Add<ArTrackingSwitch>();
        // The handlers are added before the first step, so the find reported at start is counted
        // and found is 1 when a test begins.
        tracker.OnTargetFound.Add(() => found++);
        tracker.OnTargetLost.Add(() => lost++);
        runner.Step();
    }

    public void Dispose() => runner.Dispose();

    [Fact]
    public void Tracking_starts_in_continuous_autofocus_with_the_target_found()
    {
        Assert.True(tracker.IsRunning);
        Assert.Equal(FocusMode.ContinuousAuto, tracker.FocusMode);
        Assert.True(tracker.TargetFound);
        Assert.Equal(1, found);
    }

    [Fact]
    public void A_pause_leaves_the_focus_alone_and_the_resume_sets_autofocus_again()
    {
        // Moves the focus away from its starting value; otherwise the autofocus seen after the
        // resume could be left over from the start.
        tracker.SetFocusMode(FocusMode.Normal);
        // Losing the window's focus is what pauses the tracker here, and the change is noticed at
        // the next step.
        runner.Input.Focused = false;
        runner.Step();
        Assert.True(tracker.IsPaused);
        Assert.Equal(FocusMode.Normal, tracker.FocusMode);

        runner.Input.Focused = true;
        runner.Step();
        Assert.False(tracker.IsPaused);
        Assert.Equal(FocusMode.ContinuousAuto, tracker.FocusMode);
    }

    [Fact]
    public void Starting_tracking_twice_only_sets_the_focus_again()
    {
        tracker.SetFocusMode(FocusMode.Normal);
        // Tracking already runs since the constructor, so even this first call is a repeat. It may
        // set the focus, but must not log another start or report the target as lost or found.
        trackingSwitch.StartArTracking();
        Assert.Equal(FocusMode.ContinuousAuto, tracker.FocusMode);
        trackingSwitch.StartArTracking();
        runner.Step(3);

        Assert.Equal(1, runner.Log.Count("ar: tracking started"));
        Assert.Equal((1, 0), (found, lost));
    }

    [Fact]
    public void Every_tap_of_the_toggle_key_counts_even_three_between_two_frames()
    {
        runner.Step();
        Assert.True(tracker.TargetFound);
        runner.Input.Tap(Key.T);
        runner.Input.Tap(Key.T);
        runner.Input.Tap(Key.T);
        runner.Step();
        Assert.False(tracker.TargetFound);
        Assert.Equal((2, 2), (found, lost));
    }

    [Fact]
    public void Tracking_ended_loses_the_target_and_started_again_runs_in_autofocus()
    {
        trackingSwitch.EndArTracking();
        runner.Step();
        Assert.False(tracker.IsRunning);
        Assert.Equal(1, lost);
        tracker.SetFocusMode(FocusMode.Normal);
        // While tracking is off the key must not bring the target back; only the restart below
        // does, which raises found from 1 to 2.
        runner.Tap(Key.T);
        Assert.False(tracker.TargetFound);

        trackingSwitch.StartArTracking();
        runner.Step();
        Assert.True(tracker.IsRunning);
        Assert.Equal(FocusMode.ContinuousAuto, tracker.FocusMode);
        Assert.Equal(2, found);
    }
}

/// <summary>"Track" and "Lost" in the real main scene: the home menu while tracked, the hint while lost.</summary>
public sealed class HomeTrackingTests(TriviaServer server) : IClassFixture<TriviaServer>, IDisposable
{
    /// <summary>
    /// The server is shared by all tests of the class, while each test gets its own rig and with it
    /// its own scene and events.
    /// </summary>
    private readonly TriviaRig rig = new(server.BaseUrl);

    public void Dispose() => rig.Dispose();

    private bool MenuShown => rig.Runner.Shown("menu-trivia") is not null;

    private bool HintShown => rig.Runner.Shown("home-hint-text") is not null;

    /// <summary>
    /// Actions run from left to right. With "T,ar-toggle" the target is found at load, lost by the
    /// key and found again by the control, which gives "Track,Lost,Track" and leaves the menu
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(true, "", true, "Track")]
    [InlineData(true, "T", false, "Track,Lost")]
    [InlineData(true, "T,ar-toggle", true, "Track,Lost,Track")]
    [InlineData(false, "", false, "")]
    [InlineData(false, "ar-toggle", true, "Track")]
    public void The_home_menu_shows_while_the_target_is_tracked_and_the_hint_while_it_is_lost(bool startsFound, string actions, bool menu, string events)
    {
        // Set before the scene loads, because it decides whether the target is found at the start.
        rig.Settings.ArStartsFound = startsFound;
        rig.LoadMainScene();
        // Dropping empty entries makes an empty string mean no action, instead of a click on a
        // control without a name.
        foreach (var action in actions.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (action == "T")
            {
                rig.Runner.Tap(Key.T);
            }
            else
            {
                Assert.True(rig.Runner.Click(action));
            }
        }
        rig.Runner.Step();

        Assert.Equal(menu, MenuShown);
        Assert.Equal(!menu, HintShown);
        // Sent also holds other events, so it is cut down to these two; their order is kept and
        // checked.
        Assert.Equal(events, string.Join(",", GameEvents.Of(rig.Runner.Runtime).Sent.Where(e => e is "Track" or "Lost")));
    }

    [Fact]
    public void Losing_the_target_on_another_screen_keeps_that_screen_and_home_shows_the_hint_on_return()
    {
        rig.LoadMainScene();
        Assert.True(rig.Runner.Click("menu-trivia"));
        rig.Runner.Tap(Key.T);
        Assert.NotNull(rig.Runner.Shown("trivia-KOV"));

        // Home is opened after the loss has passed, so the hint appears only if home goes by the
        // tracker's current state and not just by the event.
        GameEvents.Of(rig.Runner.Runtime).Show("home");
        rig.Runner.Step();
        Assert.True(HintShown);
        Assert.False(MenuShown);
    }

    [Theory]
    [InlineData("menu-penalty", "penalty", "")]
    [InlineData("menu-trivia", "trivia", "")]
    [InlineData("menu-videos", "videos", "")]
    [InlineData("menu-selfie", "selfie", "StartSelfie")]
    public void Each_menu_control_opens_its_screen_in_place_of_home(string control, string screen, string eventSent)
    {
        rig.LoadMainScene();
        Assert.True(rig.Runner.Click(control));

        var events = GameEvents.Of(rig.Runner.Runtime);
        Assert.True(events.Screens[screen].IsShown);
        Assert.False(events.Screens["home"].IsShown);
        // An empty name means that no event is checked for that control, not that none is sent.
        if (eventSent.Length > 0)
        {
            Assert.Contains(eventSent, events.Sent);
        }
    }
}
