/*
 * Loads the real main scene on its videos screen and works it as a user would, clicking by name
 * and reading back what is shown. OpenScreen prepares the session and settings, loads the scene
 * and returns the video player, whose state the tests compare with the screen's. Buttons named
 * videos-0 to videos-8 stand for categories; clicking one opens an entry, and the back, pause,
 * stop and exit buttons act on it. Catalogue and clips come from the server shared by the class,
 * with faults, failing clips and an unreachable YouTube standing for what can go wrong.
 */
using Cancha.Module.Scenes;
using Cancha.Module.Video;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>The videos screen of the real main scene, driven by clicks, against the local campaign server's sample content.</summary>
public sealed class VideoScreenTests(VideoServer server) : IClassFixture<VideoServer>, IDisposable
{
    private readonly VideoRig rig = new(server);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Pass false when the catalogue is expected to fail, because the category buttons then do not
    /// appear and the wait would time out.
    /// </summary>
    private VideoPlayer OpenScreen(bool waitForButtons = true)
    {
        // The session file and the start screen have to be in place before the scene is loaded
        // below, so that it comes up signed in and on the videos screen.
        File.WriteAllText(Path.Combine(rig.Runtime.Paths.DataFolder, "preview.json"),
            $$"""{"token":"{{VideoServer.Token}}","platform":"desktop","name":"Ana","email":"ana@example.invalid","campaign":"c"}""");
        rig.Settings.StartScreen = VideoScreen.ScreenName;
        ModuleBuild.Register(rig.Runtime, rig.Settings);
        rig.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        if (waitForButtons)
        {
            rig.Until(() => rig.Runner.Shown("videos-0") is not null, "the first club's buttons show");
        }
        return rig.Runtime.FindObject("video-player")!.Require<VideoPlayer>();
    }

    /// <summary>
    /// Callers pass an object's name or, as with the resume button and the failure message, the
    /// text it shows.
    /// </summary>
    private bool Shown(string name) => rig.Runner.Shown(name) is not null;

    [Fact]
    public void The_screen_offers_the_categories_that_hold_videos_and_plays_one_with_the_controls()
    {
        var player = OpenScreen();
        Assert.True(GameEvents.Of(rig.Runtime).Screens["videos"].IsShown);
        Assert.DoesNotContain(rig.Errors, l => l.Contains("catalogue", StringComparison.Ordinal));
        // the sample content has no goal summaries of the first club and no streaming links of the second
        Assert.Equal([true, true, true, false, true, true, true, true, false], Enumerable.Range(0, 9).Select(n => Shown("videos-" + n)));
        // No entry has been chosen yet, so there is nothing to step back or forward from.
        Assert.False(Shown("video-back") || Shown("video-next"));

        Assert.True(rig.Runner.Click("videos-1"));
        rig.Until(() => player.IsPlaying, "the video plays");
        // the swap to the surface happens in the next frame step
        rig.Runner.Step();
        Assert.Contains("/media/kov-ddc-2.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        // The category opened at the second of its two entries, so there is a way back and none
        // forward; after the click on video-back below, the two swap.
        Assert.Equal((true, false), (Shown("video-back"), Shown("video-next")));
        Assert.Equal("Detrás de cámaras  ·  2 de 2", ((Label)rig.Runner.Shown("video-caption")!).Text);
        Assert.True(Shown("video-surface"));
        Assert.False(Shown("video-thumbnail"));
        Assert.False(Shown("video-loading"));

        rig.Runner.Click("video-pause");
        Assert.True(player.IsPaused);
        Assert.True(Shown("video-paused"));
        Assert.True(Shown("Reanudar"));
        // paused is not playing: the thumbnail of this entry comes back
        rig.Until(() => rig.Runner.Shown("video-thumbnail") is Image { Sprite: not null }, "the thumbnail shows");

        rig.Runner.Click("video-back");
        rig.Until(() => player.IsPlaying, "the first entry plays");
        Assert.Contains("/media/kov-ddc-1.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        Assert.Equal((false, true), (Shown("video-back"), Shown("video-next")));

        // Stopping goes further than pausing: the media is closed and the player disabled, and the
        // paused notice must not stay behind.
        rig.Runner.Click("video-stop");
        Assert.False(player.IsOpen);
        Assert.False(player.Enabled);
        Assert.False(Shown("video-paused"));
    }

    [Theory]
    [InlineData(401, VideoScreen.SessionRefused)]
    [InlineData(503, VideoScreen.CatalogueFailed)]
    public void A_catalogue_that_cannot_be_fetched_is_said_in_the_player_area_and_can_be_asked_for_again(int status, string text)
    {
        // The high count keeps the catalogue failing however often it is asked for during the
        // wait; the finally block ends it.
        server.Host.Faults.Add("/api/videoshowcase", 1000, Cancha.CampaignServer.Fault.WithStatus(status));
        try
        {
            OpenScreen(waitForButtons: false);
            rig.Until(() => rig.Runner.Shown("videos-failed-text") is Label l && l.Text == text, "the failure shows");
            Assert.True(Shown("videos-retry"));
            Assert.False(Shown("videos-0"));
            Assert.Contains(rig.Errors, l => l.Contains($"video catalogue request failed: HTTP {status}", StringComparison.Ordinal));
        }
        finally
        {
            // Cleared even when an assertion fails, since the server is shared, and before the
            // retry, which needs the real catalogue.
            server.Host.Faults.Clear();
        }
        Assert.True(rig.Runner.Click("videos-retry"));
        rig.Until(() => Shown("videos-0"), "the categories show after the retry");
        // The old message is checked one frame after the categories appear, which gives the screen
        // time to take it down.
        rig.Runner.Step();
        Assert.False(Shown("videos-failed-text"));
    }

    [Fact]
    public void A_youtube_entry_that_cannot_be_resolved_leaves_a_message_and_a_log_line()
    {
        var player = OpenScreen();
        // This category opens on an entry that is a YouTube video, and the rig's resolver fails
        // every lookup.
        rig.Runner.Click("videos-2");
        rig.Until(() => rig.Runner.Shown("video-message") is Label { Text: VideoTexts.CannotPlay }, "the message shows");
        // The whole list is compared, so a second lookup of the same link would fail the test as
        // well.
        Assert.Equal([Cancha.Module.Video.GetVideoLinks.YouTubeWatchPrefix + "kVr7HalcN01"], rig.YouTube.Asked);
        Assert.Contains(rig.Errors, l => l.StartsWith("error: youtube: cannot play https://www.youtube.com/watch?v=kVr7HalcN01", StringComparison.Ordinal));
        Assert.False(Shown("video-loading"));
        Assert.False(player.IsPlaying);

        // the other entry of the category plays from its URL
        rig.Runner.Click("video-back");
        rig.Until(() => player.IsPlaying, "the direct entry plays");
        Assert.False(Shown("video-message"));
    }

    [Fact]
    public void A_clip_that_cannot_play_leaves_a_message_and_leaving_stops_the_video_and_frees_its_picture()
    {
        var player = OpenScreen();
        // Named by file name and set before the click, so that the clip fails when the player
        // opens it.
        rig.Video.FailingLocations.Add("pln-act-1.mp4");
        rig.Runner.Click("videos-5");
        rig.Until(() => player.HasFailed, "the clip fails");
        Assert.True(Shown(VideoTexts.CannotPlay));
        Assert.Contains(rig.Errors, l => l.StartsWith("error: video cannot play: ", StringComparison.Ordinal) && l.Contains("pln-act-1.mp4", StringComparison.Ordinal));

        rig.Runner.Click("videos-6");
        rig.Until(() => player.IsPlaying, "the next category plays");
        // Makes sure that a real picture is held while playing; otherwise the length of 4 at the
        // end would prove nothing.
        Assert.True(player.Surface!.Pixels.Length > 4);
        // Leaving closes the player and hides the screen at once, while the release of the picture
        // is checked only after two more frames.
        rig.Runner.Click("videos-exit");
        Assert.False(player.IsOpen);
        Assert.False(GameEvents.Of(rig.Runtime).Screens["videos"].IsShown);
        // the screen that was left keeps no picture
        rig.Runner.Step(2);
        Assert.True(player.Surface.IsReleased);
        Assert.Equal(4, player.Surface.Pixels.Length);
    }
}
