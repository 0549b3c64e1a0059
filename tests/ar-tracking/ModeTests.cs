using Cancha.Platform.Ar;
using Cancha.Platform.Camera;
using Cancha.Platform.Input;
using Cancha.Platform.Navigation;

namespace Cancha.ArTracking.Tests;

/// <summary>Which AR the home gets (the real tracker or the stand-in), and how the real one shares the camera and pauses.</summary>
public sealed class ModeTests
{
    [Fact]
    public void Without_a_webcam_the_default_is_the_stand_in_found_and_lost_with_T()
    {
        using var rig = new ArRig(TestPatternCamera.DeviceId, track: null);
        rig.Runner.Step(3);
        Assert.False(rig.View.Tracking);
        Assert.Null(rig.Runner.Shown(CameraConsentPrompt.AllowButton));
        Assert.True(rig.Tracker.TargetFound);
        rig.Runner.Tap(Key.T);
        Assert.False(rig.Tracker.TargetFound);
        Assert.Contains(rig.Runner.Log.Lines, l => l.Contains("ar: no webcam, the stand-in target", StringComparison.Ordinal));
    }

    [Fact]
    public void Tracking_the_test_pattern_runs_the_tracker_and_never_finds_a_target_nor_lets_T_find_one()
    {
        using var rig = new ArRig(TestPatternCamera.DeviceId, track: true);
        rig.AllowCamera();
        Assert.True(rig.View.Tracking);
        // Waiting for ten pictures first gives the checks below their meaning: the tracker has
        // really looked and found nothing.
        Assert.True(rig.Runner.RunUntil(() => rig.View.PicturesTracked >= 10, 30), "the tracker got no pictures");
        rig.Runner.Tap(Key.T);
        rig.Runner.Step(5);
        Assert.False(rig.Tracker.TargetFound);
        Assert.DoesNotContain(GameEvents.Of(rig.Runner.Runtime).Sent, e => e == "Track");
    }

    [Fact]
    public void The_camera_goes_to_the_selfie_while_its_screen_is_up_and_comes_back_after()
    {
        using var rig = new ArRig(TestPatternCamera.DeviceId, track: true);
        var cameras = (CameraService)rig.Runner.Runtime.Services.Find<ICameraService>()!;
        rig.AllowCamera();
        Assert.True(rig.Runner.RunUntil(() => rig.View.PicturesTracked >= 3, 30));
        var events = GameEvents.Of(rig.Runner.Runtime);

        events.Show("selfie");
        rig.Runner.Step(2);
        Assert.Empty(cameras.RunningDevices);
        var tracked = rig.View.PicturesTracked;
        rig.Runner.RunFor(0.5);
        // One extra picture is tolerated, since one may already be with the worker when the camera
        // is taken away.
        Assert.InRange(rig.View.PicturesTracked, tracked, tracked + 1);

        events.Hide("selfie");
        // More than three new pictures is beyond the one tolerated above, so only a camera that
        // runs again can satisfy this.
        Assert.True(rig.Runner.RunUntil(() => cameras.RunningDevices.Count == 1 && rig.View.PicturesTracked > tracked + 3, 30), "the AR view did not take the camera back");
    }

    [Fact]
    public void Tracking_pauses_while_the_window_is_out_of_focus()
    {
        using var rig = new ArRig(TestPatternCamera.DeviceId, track: true);
        rig.AllowCamera();
        Assert.True(rig.Runner.RunUntil(() => rig.View.PicturesTracked >= 3, 30));
        rig.Runner.Input.Focused = false;
        // The steps let the view notice the lost focus before the count is noted; a count taken
        // earlier could include pictures from before the pause.
        rig.Runner.Step(2);
        var tracked = rig.View.PicturesTracked;
        rig.Runner.RunFor(0.5);
        Assert.InRange(rig.View.PicturesTracked, tracked, tracked + 1);
        rig.Runner.Input.Focused = true;
        Assert.True(rig.Runner.RunUntil(() => rig.View.PicturesTracked > tracked + 3, 30), "tracking did not resume");
    }

    [Fact]
    public void Without_the_native_library_the_log_says_so_once_and_the_stand_in_serves()
    {
        // Both rigs get the same factory, so the second one meets a fault that has already been
        // reported.
        var missing = new MissingLibrary();
        using var first = new ArRig(TestPatternCamera.DeviceId, track: true, factory: missing);
        using var second = new ArRig(TestPatternCamera.DeviceId, track: true, factory: missing);
        first.Runner.Step(3);
        second.Runner.Step(3);
        foreach (var rig in new[] { first, second })
        {
            Assert.False(rig.View.Tracking);
            Assert.True(rig.Tracker.UserToggles);
            rig.Runner.Tap(Key.T);
            Assert.False(rig.Tracker.TargetFound);
        }
        // The two logs are joined before counting, so the line may appear once in total and not
        // once for each rig.
        var told = first.Runner.Log.Lines.Concat(second.Runner.Log.Lines).Where(l => l.Contains("ar: no target tracking: libOpenCvSharpExtern.so is missing", StringComparison.Ordinal));
        Assert.Single(told);
    }

    /// <summary>A machine without the native library (it cannot be taken away here): it says so, as the real factory would.</summary>
    private sealed class MissingLibrary : IImageTargetTrackerFactory
    {
        public string? Unavailable => "libOpenCvSharpExtern.so is missing";

        /// <summary>
        /// Throws with the same reason, so a caller that skips the Unavailable check gets no
        /// tracker either.
        /// </summary>
        public IImageTargetTracker Create(string referencePicture, float horizontalFieldOfView) => throw new InvalidOperationException(Unavailable);
    }
}
