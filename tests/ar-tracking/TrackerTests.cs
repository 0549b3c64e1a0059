using Cancha.Platform.Ar;
using Cancha.Platform.Camera;
using Cancha.Platform.Media;

namespace Cancha.ArTracking.Tests;

/// <summary>The worker's hand-over: one picture in flight, the frame thread never held up, the result collected later.</summary>
public sealed class TrackerTests
{
    [Fact]
    public void A_picture_offered_while_one_is_in_flight_is_not_taken_and_the_next_one_after_the_result_is()
    {
        using var tracker = new OpenCvTrackerFactory().Create(ClipTruth.TargetPicture(), 60);
        var first = new Texture(640, 480);
        TestPatternCamera.Draw(first.Pixels, 640, 480, 0);
        var second = new Texture(640, 480);
        Assert.True(tracker.Offer(first));
        Assert.False(tracker.Offer(second));

        // the frame thread only polls; the worker's result comes when it comes
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The deadline turns a worker that never answers into a failed NotNull check instead of an
        // endless loop.
        TargetSighting? sighting = null;
        while (sighting is null && DateTime.UtcNow < deadline)
        {
            if (!tracker.TryTakeResult(out var s))
            {
                Thread.Sleep(2);
                continue;
            }
            sighting = s;
        }
        Assert.NotNull(sighting);
        // The sighting carries number 1 and the first picture's size; Tracked is false because the
        // test pattern shows no target.
        Assert.Equal((1, 640, 480, false), (sighting.Picture, sighting.PictureWidth, sighting.PictureHeight, sighting.Tracked));
        Assert.True(tracker.Offer(second));
    }

    [Fact]
    public void A_target_file_that_cannot_be_read_is_refused_and_the_home_keeps_the_stand_in()
    {
        using var rig = new ArRig(TestPatternCamera.DeviceId, track: true);
        // The random name makes sure the folder does not exist, and it is set before the first
        // step so that the view starts with it.
        rig.Settings.AssetsFolder = Path.Combine(Path.GetTempPath(), "cancha-no-assets-" + Guid.NewGuid().ToString("N"));
        rig.Runner.Step(3);
        Assert.False(rig.View.Tracking);
        Assert.True(rig.Tracker.UserToggles);
        Assert.Contains(rig.Runner.Log.Lines, l => l.Contains("ar: the tracker could not start: the target picture", StringComparison.Ordinal));
    }
}
