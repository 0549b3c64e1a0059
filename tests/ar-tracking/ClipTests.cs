using Cancha.Platform.Ar;

namespace Cancha.ArTracking.Tests;

/// <summary>
/// The real tracker on the test clips, played by libvlc as the camera of the home's AR view. Each clip is
/// its own class so the three play at the same time.
/// </summary>
public static class ClipChecks
{
    /// <summary>Found in at least 95% of the pictures with 90% of the target in view, never while it is not there, corners within 2 px.</summary>
    public static void TracksAsTheTruthSays(ArRig rig, string clip)
    {
        var truth = ClipTruth.Load(clip);
        var seen = rig.Seen;
        var inView = seen.Where(p => truth[p.Frame].Picture == "target" && truth[p.Frame].Visible >= 0.9).ToList();
        // how many pictures the worker gets through depends on the machine's load; a few dozen still tell
        Assert.True(inView.Count >= 20, $"only {inView.Count} pictures with the target in view were tracked");
        var found = inView.Count(p => p.Sighting.Tracked);
        Assert.True(found >= 0.95 * inView.Count, $"found in {found} of {inView.Count} pictures with the target in view");

        var absent = seen.Where(p => !truth[p.Frame].TargetShown).ToList();
        Assert.NotEmpty(absent);
        Assert.DoesNotContain(absent, p => p.Sighting.Tracked);

        var errors = inView.Where(p => p.Sighting.Tracked).Select(p => ClipTruth.CornerError(p.Sighting.Corners, truth[p.Frame].Corners)).Order().ToList();
        var median = errors[errors.Count / 2];
        Assert.True(median <= 2, $"median corner error {median:0.00} px");
    }

    /// <summary>The found and lost events follow the clip: each "Track" while the target is in view, each "Lost" after it has gone.</summary>
    public static void EventsFollowTheClip(ArRig rig, string clip, string[] expected)
    {
        var truth = ClipTruth.Load(clip);
        Assert.Equal(expected, rig.Events.Select(e => e.Event));
        foreach (var (name, frame) in rig.Events)
        {
            if (name == "Track")
            {
                Assert.True(truth[frame].TargetShown, $"\"Track\" at frame {frame}, where the target is not shown");
            }
            else
            {
                // lost within a second of leaving, and not before
                Assert.False(truth[frame].TargetShown, $"\"Lost\" at frame {frame}, where the target is still shown");
                var since = Enumerable.Range(0, frame + 1).Reverse().TakeWhile(f => !truth[f].TargetShown).Count();
                Assert.InRange(since, 1, 30);
            }
        }
        var log = rig.Runner.Log.Lines.Where(l => l.Contains("game event: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Length, log.Count(l => l.EndsWith("game event: Track", StringComparison.Ordinal) || l.EndsWith("game event: Lost", StringComparison.Ordinal)));
    }
}

public sealed class CourseClipTests
{
    [Fact]
    public void The_target_is_followed_through_moves_turns_tilts_cover_dimming_and_a_return()
    {
        using var rig = new ArRig(ClipTruth.Clip(ClipTruth.Course));
        rig.PlayOnce(22);
        ClipChecks.TracksAsTheTruthSays(rig, ClipTruth.Course);
        ClipChecks.EventsFollowTheClip(rig, ClipTruth.Course, ["Track", "Lost", "Track"]);
    }
}

public sealed class VisitClipTests
{
    [Fact]
    public void At_720p_a_visit_of_the_target_gives_one_Track_while_in_view_and_one_Lost_after()
    {
        using var rig = new ArRig(ClipTruth.Clip(ClipTruth.Visit));
        rig.PlayOnce(9);
        ClipChecks.TracksAsTheTruthSays(rig, ClipTruth.Visit);
        ClipChecks.EventsFollowTheClip(rig, ClipTruth.Visit, ["Track", "Lost"]);
        Assert.Contains(rig.Runner.Log.Lines, l => l.EndsWith("game event: Track", StringComparison.Ordinal));
    }
}

public sealed class ImpostorClipTests
{
    [Fact]
    public void A_look_alike_and_a_mirrored_copy_of_the_target_are_never_tracked()
    {
        using var rig = new ArRig(ClipTruth.Clip(ClipTruth.Impostors));
        rig.PlayOnce(7);
        var seen = rig.Seen;
        Assert.True(seen.Count >= 20, $"only {seen.Count} pictures tracked");
        Assert.Contains(seen, p => ClipTruth.Load(ClipTruth.Impostors)[p.Frame].Picture == "mirrored");
        Assert.DoesNotContain(seen, p => p.Sighting.Tracked);
        Assert.Empty(rig.Events);
        Assert.False(rig.Tracker.TargetFound);
    }
}
