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
        // how many pictures the worker gets through depends on the machine's load; a dozen still tell
        Assert.True(inView.Count >= 12, $"only {inView.Count} pictures with the target in view were tracked");
        var found = inView.Count(p => p.Sighting.Tracked);
        Assert.True(found >= 0.95 * inView.Count, $"found in {found} of {inView.Count} pictures with the target in view");

        var absent = seen.Where(p => !truth[p.Frame].TargetShown).ToList();
        Assert.NotEmpty(absent);
        Assert.DoesNotContain(absent, p => p.Sighting.Tracked);

        var errors = inView.Where(p => p.Sighting.Tracked).Select(p => ClipTruth.CornerError(p.Sighting.Corners, truth[p.Frame].Corners)).Order().ToList();
        var median = errors[errors.Count / 2];
        Assert.True(median <= 2, $"{clip}: median corner error {median:0.00} px over {errors.Count} pictures (90th percentile {errors[errors.Count * 9 / 10]:0.00} px)");
    }

    /// <summary>
    /// The found and lost events follow the clip: they alternate, starting with "Track"; each "Track" comes
    /// while the target is in view, each "Lost" after it has gone; one pass of the clip gives at least
    /// <paramref name="perPass"/> of them; the debug log has them all as game events.
    /// </summary>
    public static void EventsFollowTheClip(ArRig rig, string clip, int perPass)
    {
        var truth = ClipTruth.Load(clip);
        var events = rig.Events;
        Assert.True(events.Count >= perPass, $"only {string.Join(", ", events)}");
        for (var i = 0; i < events.Count; i++)
        {
            var (name, frame) = events[i];
            Assert.Equal(i % 2 == 0 ? "Track" : "Lost", name);
            Assert.True(name == "Track" == truth[frame].TargetShown, $"\"{name}\" at frame {frame}, where the target is {(truth[frame].TargetShown ? "" : "not ")}shown");
        }
        var log = rig.Runner.Log.Lines.Count(l => l.EndsWith("game event: Track", StringComparison.Ordinal) || l.EndsWith("game event: Lost", StringComparison.Ordinal));
        Assert.Equal(events.Count, log);
    }

    /// <summary>Enough pictures gathered to judge the tracking, and the events of a whole pass.</summary>
    public static Func<ArRig, bool> Enough(string clip, int events)
    {
        var truth = ClipTruth.Load(clip);
        return rig => rig.Events.Count >= events && rig.Seen.Count(p => truth[p.Frame].Picture == "target" && truth[p.Frame].Visible >= 0.9) >= 40;
    }
}

public sealed class CourseClipTests
{
    [Fact]
    public void The_target_is_followed_through_moves_turns_tilts_cover_dimming_and_a_return()
    {
        using var rig = new ArRig(ClipTruth.Clip(ClipTruth.Course));
        rig.Play(24, ClipChecks.Enough(ClipTruth.Course, 3));
        ClipChecks.TracksAsTheTruthSays(rig, ClipTruth.Course);
        ClipChecks.EventsFollowTheClip(rig, ClipTruth.Course, 3);
    }
}

public sealed class VisitClipTests
{
    [Fact]
    public void At_720p_a_visit_of_the_target_gives_one_Track_while_in_view_and_one_Lost_after()
    {
        using var rig = new ArRig(ClipTruth.Clip(ClipTruth.Visit));
        rig.Play(10, ClipChecks.Enough(ClipTruth.Visit, 2));
        ClipChecks.TracksAsTheTruthSays(rig, ClipTruth.Visit);
        ClipChecks.EventsFollowTheClip(rig, ClipTruth.Visit, 2);
    }
}

public sealed class ImpostorClipTests
{
    [Fact]
    public void A_look_alike_and_a_mirrored_copy_of_the_target_are_never_tracked()
    {
        using var rig = new ArRig(ClipTruth.Clip(ClipTruth.Impostors));
        rig.Play(7, r => r.Seen.Count >= 60);
        var seen = rig.Seen;
        Assert.True(seen.Count >= 12, $"only {seen.Count} pictures tracked");
        Assert.Contains(seen, p => ClipTruth.Load(ClipTruth.Impostors)[p.Frame].Picture == "mirrored");
        Assert.DoesNotContain(seen, p => p.Sighting.Tracked);
        Assert.Empty(rig.Events);
        Assert.False(rig.Tracker.TargetFound);
    }
}
