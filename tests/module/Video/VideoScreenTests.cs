using Cancha.Module.Scenes;
using Cancha.Module.Shell;
using Cancha.Module.Video;
using Cancha.Platform.Input;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>The videos screen of the real main scene, driven by clicks, against the local campaign server's sample content.</summary>
public sealed class VideoScreenTests(VideoServer server) : IClassFixture<VideoServer>, IDisposable
{
    /// <summary>
    /// A new rig for each test also clears the faults that an earlier test left on the shared
    /// server.
    /// </summary>
    private readonly VideoRig rig = new(server);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Pass false when the test expects no categories, since the wait for the first button would
    /// otherwise time out. The file and the start screen are set before the scene is loaded, so
    /// that it comes up signed in with the server's known token and on the videos screen.
    /// </summary>
    private VideoPlayer OpenScreen(bool waitForButtons = true)
    {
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
    /// The name may be an object's name, such as "video-play", or a text on the screen, such as
    /// "Reanudar"; the tests below use both.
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
        Assert.False(Shown("video-back") || Shown("video-next"));

        // A category opens at its last entry, not its first: this one has two, so the caption
        // reads "2 de 2", back is offered and next is not.
        Assert.True(rig.Runner.Click("videos-1"));
        rig.Until(() => player.IsPlaying, "the video plays");
        // the swap to the surface happens in the next frame step
        rig.Runner.Step();
        Assert.Contains("/media/kov-ddc-2.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        Assert.Equal((true, false), (Shown("video-back"), Shown("video-next")));
        Assert.Equal("Detrás de cámaras: el vestuario  ·  2 de 2", ((Label)rig.Runner.Shown("video-caption")!).Text);
        // the buttons and the line show the stills and titles of their entries, once the pictures are in
        rig.Until(() => rig.Runner.Shown("video-caption-still") is Image { Sprite: not null } && rig.Runner.Shown("videos-6-still") is Image { Sprite: not null }, "the stills show");
        Assert.Equal((640f, 360f), (((Image)rig.Runner.Shown("video-caption-still")!).Sprite!.Area.Width, ((Image)rig.Runner.Shown("video-caption-still")!).Sprite!.Area.Height));
        Assert.Equal("Planura en números", rig.Runtime.FindObject("videos-6-entry")!.Require<Label>().Text);
        Assert.Equal("Detrás de cámaras: el vestuario", rig.Runtime.FindObject("videos-1-entry")!.Require<Label>().Text);
        Assert.True(Shown("video-surface"));
        Assert.False(Shown("video-thumbnail"));
        Assert.False(Shown("video-loading"));

        rig.Runner.Click("video-play");
        Assert.True(player.IsPaused);
        Assert.True(Shown("video-paused"));
        Assert.True(Shown("Reanudar"));
        // paused is not playing: the thumbnail of this entry comes back
        rig.Until(() => rig.Runner.Shown("video-thumbnail") is Image { Sprite: not null }, "the thumbnail shows");

        // Going back from a paused entry starts the other one playing; the pause is not carried
        // over.
        rig.Runner.Click("video-back");
        rig.Until(() => player.IsPlaying, "the first entry plays");
        Assert.Contains("/media/kov-ddc-1.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        Assert.Equal((false, true), (Shown("video-back"), Shown("video-next")));

        // Stop closes the media and disables the component, which is more than a pause: the paused
        // mark goes as well.
        rig.Runner.Click("video-stop");
        Assert.False(player.IsOpen);
        Assert.False(player.Enabled);
        Assert.False(Shown("video-paused"));
    }

    [Theory]
    [InlineData(401, "Tu sesión no es válida")]
    [InlineData(503, "No se pudieron cargar los videos")]
    public void A_catalogue_that_cannot_be_fetched_is_said_in_the_player_area_and_can_be_asked_for_again(int status, string text)
    {
        // The count of 1000 makes every fetch during the test fail, not just the first, so the
        // failure text cannot be replaced by a later good answer.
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
            // Cleared before the retry is clicked, so that the retry reaches the real content, and
            // in a finally so that a failed assertion does not leave the shared server broken.
            server.Host.Faults.Clear();
        }
        Assert.True(rig.Runner.Click("videos-retry"));
        rig.Until(() => Shown("videos-0"), "the categories show after the retry");
        // The failure text is checked one frame after the buttons show, to let the screen catch
        // up.
        rig.Runner.Step();
        Assert.False(Shown("videos-failed-text"));
    }

    [Fact]
    public void A_youtube_entry_without_a_network_says_so_asks_once_a_visit_and_offers_next_and_retry()
    {
        var player = OpenScreen();
        rig.Runner.Click("videos-2");
        rig.Until(() => player.IsPlaying, "the category's local clip plays first");
        Assert.Contains("/media/kov-est-1.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);

        // The category opened at its last entry, the local clip, so its YouTube entry is one step
        // back.
        rig.Runner.Click("video-back");
        rig.Until(() => Shown(VideoTexts.Offline), "the entry says it needs the internet");
        Assert.Equal([GetVideoLinks.YouTubeWatchPrefix + "kVr7HalcN01"], rig.YouTube.Asked);
        Assert.Contains(rig.Errors, l => l.StartsWith("error: youtube: cannot play https://www.youtube.com/watch?v=kVr7HalcN01", StringComparison.Ordinal));
        // the clip before it does not go on playing under the message
        Assert.False(player.IsOpen);
        Assert.False(Shown("video-loading"));
        Assert.Equal(VideoShowcase.PlayText, PlayControl());
        Assert.True(Shown("video-offline-next") && Shown("video-offline-retry"));

        // back and forth: the answer is had, YouTube is not asked again in this visit
        rig.Runner.Click("video-next");
        rig.Until(() => player.IsPlaying, "the direct entry plays");
        Assert.False(Shown(VideoTexts.Offline));
        rig.Runner.Click("video-back");
        rig.Until(() => Shown(VideoTexts.Offline), "the entry says so again");
        Assert.Single(rig.YouTube.Asked);

        rig.Runner.Click("video-offline-retry");
        // The offline text was already on the screen before the click, so waiting for it alone
        // would pass at once; the count of two shows that the lookup really ran again.
        rig.Until(() => rig.YouTube.Asked.Count == 2 && Shown(VideoTexts.Offline), "the retry asks once more");
        rig.Runner.Click("video-offline-next");
        rig.Until(() => player.IsPlaying, "the next entry plays");
        Assert.Contains("/media/kov-est-1.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        Assert.Equal(2, rig.YouTube.Asked.Count);
    }

    [Fact]
    public async Task Offline_the_catalogue_still_comes_from_this_machine_and_a_clip_on_the_internet_is_not_opened()
    {
        // Set before the screen opens, so the catalogue fetch runs under the same restriction. It
        // still succeeds because the test server is on this machine.
        rig.Runtime.Services.Set(new Platform.Net.NetworkReach { LoopbackOnly = true });
        // every answer of this test (the next test's rig clears them)
        server.Host.Faults.Add("/api/videoshowcase", 1000, Cancha.CampaignServer.Fault.WithBody(VideoServer.Catalogue(("", "KOV-ZVL", "https://cdn.example.invalid/v.mp4"))));
        var player = OpenScreen();
        rig.Runner.Click("videos-0");
        rig.Until(() => Shown(VideoTexts.Offline), "the entry says it needs the internet");
        Assert.True(player.FailedOffline);
        // The refusal comes before any decoder is made, so the backend does not see the address at
        // all.
        Assert.Empty(rig.Video.Decoders);
        Assert.Contains(rig.Errors, l => l == "error: video cannot play: https://cdn.example.invalid/v.mp4: offline: it is beyond this machine");
        // the module's own client, which fetched the catalogue from this machine, goes nowhere else
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => rig.Runtime.Web().GetBytesAsync("http://93.184.215.14/still.png", 1000));
        Assert.Contains("offline: 93.184.215.14 is beyond this machine", refused.ToString());
    }

    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/clip.srt", false)]
    [InlineData("http://127.0.0.1:9/media/clip.srt", true)]
    public void Captions_named_by_the_catalogue_follow_the_rule_of_its_video_links(string captions, bool taken)
    {
        // Built by hand because VideoServer.Catalogue has no captions field. The clip's own link
        // passes the rule in all four cases, so only the captions vary.
        var record = new { id = 1, title = "t", youtubeId = "", category = "KOV-ZVL", url = "http://127.0.0.1:9/media/clip.mp4", thumbnail = "", captions };
        server.Host.Faults.Add("/api/videoshowcase", 1000, Cancha.CampaignServer.Fault.WithBody(System.Text.Json.JsonSerializer.Serialize(new[] { record })));
        var player = OpenScreen();
        rig.Runner.Click("videos-0");
        rig.Until(() => player.IsPlaying, "the clip plays");
        // Captions that are turned down do not stop the clip: it plays and the decoder simply gets
        // null for them.
        Assert.Equal(taken ? captions : null, rig.Video.Last!.Source!.Captions);
    }

    private string PlayControl() => ((Button)rig.Runner.Shown("video-play")!).Text;

    [Fact]
    public void The_play_control_follows_the_true_state_and_plays_again_after_the_end_a_stop_and_a_failure()
    {
        var player = OpenScreen();
        var showcase = rig.Runtime.FindFirst<VideoShowcase>()!;
        rig.Runner.Click("videos-0");
        rig.Until(() => player.IsPlaying, "the clip plays");
        // Runs one frame, then compares the state and the button's text together, so the label
        // cannot lag behind the state. The expected text comes from the showcase's own mapping,
        // which is why pause and resume are also checked against their constants.
        void Expect(PlaybackState state)
        {
            rig.Runner.Step();
            Assert.Equal((state, VideoShowcase.PlayControlText(state)), (showcase.State, PlayControl()));
        }
        Expect(PlaybackState.Playing);
        Assert.Equal(VideoShowcase.PauseText, PlayControl());
        rig.Runner.Click("video-play");
        Expect(PlaybackState.Paused);
        Assert.Equal(VideoShowcase.ResumeText, PlayControl());
        rig.Runner.Click("video-play");
        Expect(PlaybackState.Playing);

        // The scripted decoder has no end of its own here; the test calls End and waits for the
        // player to notice.
        rig.Video.Last!.End();
        rig.Until(() => player.HasEnded, "the clip ends");
        Expect(PlaybackState.Ended);
        Assert.Contains("video: ended", rig.Runner.Log.Lines);
        // Kept so that Assert.Same can show that the replay used this decoder instead of opening
        // another.
        var decoder = rig.Video.Last!;
        rig.Runner.Click(VideoShowcase.PlayText);
        rig.Until(() => player.IsPlaying, "it plays again");
        Expect(PlaybackState.Playing);
        Assert.Contains("video: replay", rig.Runner.Log.Lines);
        // the same video from its start, not a new one
        Assert.Same(decoder, rig.Video.Last);
        Assert.Equal(0, decoder.TimeMs);

        rig.Runner.Click("video-stop");
        Expect(PlaybackState.Stopped);
        rig.Runner.Click("video-play");
        rig.Until(() => player.IsPlaying, "the stopped entry opens again");
        Assert.Contains("/media/kov-zvl-1.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        // Two replays by now: one after the end, one after the stop. Playing again from either
        // state is logged the same way.
        Assert.Equal(2, rig.Runner.Log.Lines.Count(l => l == "video: replay"));

        // Part of the address is enough to match, which matters because the full link carries a
        // signature. The entry has to be stopped and opened again, since the failure strikes on
        // opening.
        rig.Video.FailingLocations.Add("kov-zvl-1.mp4");
        rig.Runner.Click("video-stop");
        rig.Runner.Click("video-play");
        rig.Until(() => player.HasFailed, "the clip fails");
        Expect(PlaybackState.Failed);
        rig.Video.FailingLocations.Clear();
        rig.Runner.Click("video-play");
        rig.Until(() => player.IsPlaying, "a failed entry is tried again");
        Expect(PlaybackState.Playing);
    }

    [Fact]
    public void The_timeline_seeks_where_it_is_clicked_and_by_five_seconds_with_the_arrows()
    {
        var player = OpenScreen();
        rig.Runner.Click("videos-0");
        rig.Until(() => player.IsPlaying, "the clip plays");
        var decoder = rig.Video.Last!;
        rig.Runner.Step();
        Assert.Equal(("0:00", "0:30"), (Text("video-elapsed"), Text("video-total")));

        // A click lands on the middle of the bar, and half of the 30 second clip is 15 seconds, or
        // 15000 ms.
        rig.Runner.Click("video-timeline");
        Assert.Contains("seek 15000", decoder.Calls);
        Assert.Contains("video: seek to 15 s", rig.Runner.Log.Lines);
        rig.Runner.Step();
        Assert.Equal("0:15", Text("video-elapsed"));

        // Each tap adds five seconds to the current position: 15, 20, 25.
        rig.Runner.Tap(Key.Right);
        rig.Runner.Tap(Key.Right);
        Assert.Equal(25_000, decoder.TimeMs);
        // past the end is the end; before the start is the start
        rig.Runner.Tap(Key.Right);
        rig.Runner.Tap(Key.Right);
        Assert.Equal(30_000, decoder.TimeMs);
        // Seven steps back from 30 would be -5 seconds, so the last one shows the stop at zero.
        for (var i = 0; i < 7; i++)
        {
            rig.Runner.Tap(Key.Left);
        }
        Assert.Equal(0, decoder.TimeMs);
        // the arrows seek; they do not move the keyboard focus
        Assert.Null(rig.Runtime.Ui.Focused);

        // a drag: the picture follows on the way, and the release is where it stays
        var bar = rig.Runner.Shown("video-timeline")!.ScreenRect;
        var y = bar.Y + bar.Height / 2;
        // A quarter of 30 seconds is 7.5, and the press alone already seeks there, before any
        // movement.
        rig.Runner.Input.MoveTo(bar.X + bar.Width * 0.25f, y);
        rig.Runner.Input.Press();
        rig.Runner.Step();
        Assert.Equal(7_500, decoder.TimeMs);
        rig.Runner.Input.MoveTo(bar.X + bar.Width * 0.5f, y);
        // Seeks during a drag are spaced by DragSeekInterval, so the test lets a little more than
        // that pass before it expects the halfway point.
        rig.Runner.RunFor(VideoTimeline.DragSeekInterval + 0.1);
        Assert.Equal(15_000, decoder.TimeMs);
        rig.Runner.Input.MoveTo(bar.X + bar.Width * 0.75f, y);
        // The release seeks without waiting for the interval: a single frame later the position is
        // three quarters of 30, or 22.5 seconds. The log rounds that half up to 23.
        rig.Runner.Input.Release();
        rig.Runner.Step();
        Assert.Equal(22_500, decoder.TimeMs);
        Assert.Equal("video: seek to 23 s", rig.Runner.Log.Lines.Last(l => l.StartsWith("video: seek", StringComparison.Ordinal)));

        // Seeks are counted before the key is tapped, so the equal count at the end shows that the
        // arrow sent nothing to a decoder that cannot seek. The bar has given way to a text by
        // then.
        decoder.IsSeekable = false;
        var seeks = decoder.Calls.Count(c => c.StartsWith("seek", StringComparison.Ordinal));
        rig.Runner.Step();
        Assert.True(Shown(VideoTimeline.CannotSeekText));
        Assert.False(Shown("video-timeline"));
        rig.Runner.Tap(Key.Right);
        Assert.Equal(seeks, decoder.Calls.Count(c => c.StartsWith("seek", StringComparison.Ordinal)));
    }

    private string Text(string name) => ((Label)rig.Runner.Shown(name)!).Text;

    [Fact]
    public void Volume_mute_captions_and_full_screen_reach_the_player()
    {
        var player = OpenScreen();
        rig.Runner.Click("videos-1");
        rig.Until(() => player.IsPlaying, "the clip plays");
        var decoder = rig.Video.Last!;
        // the catalogue names the clip's captions; they are on at first
        Assert.Contains("/media/kov-ddc-2.srt?sig=", decoder.Source!.Captions, StringComparison.Ordinal);
        Assert.True(decoder.CaptionsShown);

        // the volume bar dragged to its left end
        var bar = rig.Runner.Shown("video-volume")!.ScreenRect;
        rig.Runner.Input.MoveTo(bar.X + bar.Width / 2, bar.Y + bar.Height / 2);
        rig.Runner.Input.Press();
        rig.Runner.Step();
        // The pointer ends 20 units left of the bar, outside it. The drag goes on all the same and
        // the volume stops at 0 instead of going negative.
        rig.Runner.Input.MoveTo(bar.X - 20, bar.Y + bar.Height / 2);
        rig.Runner.Step();
        rig.Runner.Input.Release();
        rig.Runner.Step(2);
        // The second value is the mute flag: volume 0 is not the same as muted. The M key then
        // sets the flag, the button clears it, and the volume stays at 0 through both.
        Assert.Equal((0, false), decoder.Sound);
        Assert.Contains("video: volume 0 (the player plays at 0)", rig.Runner.Log.Lines);
        rig.Runner.Tap(Key.M);
        Assert.Equal((0, true), decoder.Sound);
        Assert.Equal(VideoShowcase.MutedText, ((Button)rig.Runner.Shown("video-mute")!).Text);
        rig.Runner.Click("video-mute");
        Assert.Equal((0, false), decoder.Sound);

        rig.Runner.Click("video-captions");
        Assert.Equal("captions off", decoder.Calls[^1]);

        // The rectangle before full screen is kept so that each way out, Escape and F, can be
        // checked to restore exactly the same layout.
        var area = rig.Runtime.FindObject("video-area")!.Require<UiRect>();
        var before = area.ScreenRect;
        rig.Runner.Click("video-fullscreen");
        rig.Runner.Step();
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 1280, 720), area.ScreenRect);
        Assert.True(Shown("video-play") && Shown("video-timeline"));
        // Escape leaves full screen, not the screen
        rig.Runner.Tap(Key.Escape);
        rig.Runner.Step();
        Assert.Equal(before, area.ScreenRect);
        Assert.True(GameEvents.Of(rig.Runtime).Screens["videos"].IsShown);
        rig.Runner.Tap(Key.F);
        rig.Runner.Step();
        Assert.Equal(1280, area.ScreenRect.Width);
        // left alone, full screen gives the picture the room of its controls; a move of the pointer brings them back
        rig.Runner.RunFor(VideoShowcase.FullScreenControlsSeconds + 0.5);
        Assert.False(Shown("video-play"));
        rig.Runner.Input.MoveTo(300, 300);
        rig.Runner.Step(2);
        Assert.True(Shown("video-play"));
        rig.Runner.Tap(Key.F);
        rig.Runner.Step();
        Assert.Equal(before, area.ScreenRect);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void At_the_end_the_next_entry_follows_after_a_countdown_unless_it_is_cancelled()
    {
        var player = OpenScreen();
        // This category has three entries, a YouTube one and two clips, and opens at the third.
        rig.Runner.Click("videos-7");
        rig.Until(() => player.IsPlaying, "the last entry plays");
        Assert.Contains("/media/pln-res-2.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        rig.Video.Last!.End();
        rig.Until(() => Shown("Siguiente en 5 s"), "the countdown shows");
        // After 2.1 of the 5 seconds 2.9 are left, and the text rounds up to 3.
        rig.Runner.RunFor(2.1);
        Assert.True(Shown("Siguiente en 3 s"));
        rig.Runner.Click("video-next-cancel");
        // Four seconds are more than the 2.9 that remained, so the next entry would have started
        // by now if the cancel had not worked.
        rig.Runner.RunFor(4);
        Assert.True(player.HasEnded);
        Assert.Equal(VideoShowcase.PlayText, PlayControl());

        // the last entry moves on to the first, a YouTube one that needs the internet, and stops there
        rig.Runner.Click(VideoShowcase.PlayText);
        rig.Until(() => player.IsPlaying, "it plays again");
        rig.Video.Last!.End();
        // This wait spans the whole new five second countdown, which fits within the rig's limit
        // of 10. The move wraps from the third entry to the first.
        rig.Until(() => Shown(VideoTexts.Offline), "the first entry came next");
        Assert.Single(rig.YouTube.Asked);
        rig.Runner.Click("video-offline-next");
        rig.Until(() => player.IsPlaying, "the second entry plays");
        Assert.Contains("/media/pln-res-1.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
        rig.Video.Last!.End();
        rig.Until(() => Shown("Siguiente en 5 s"), "the countdown shows");
        // The 5.2 seconds let the countdown run out untouched, which is the case the cancel above
        // left open.
        rig.Runner.RunFor(5.2);
        rig.Until(() => player.IsPlaying, "the third entry plays");
        Assert.Contains("/media/pln-res-2.mp4?sig=", player.OpenLocation, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_that_cannot_play_leaves_a_message_and_leaving_stops_the_video_and_frees_its_picture()
    {
        var player = OpenScreen();
        // Set before the category is opened, because its clip starts to open with the click.
        rig.Video.FailingLocations.Add("pln-act-1.mp4");
        rig.Runner.Click("videos-5");
        rig.Until(() => player.HasFailed, "the clip fails");
        Assert.True(Shown(VideoTexts.CannotPlay));
        Assert.Contains(rig.Errors, l => l.StartsWith("error: video cannot play: ", StringComparison.Ordinal) && l.Contains("pln-act-1.mp4", StringComparison.Ordinal));

        rig.Runner.Click("videos-6");
        rig.Until(() => player.IsPlaying, "the next category plays");
        // More than 4 means that the surface holds a real picture, since 4 is the length left
        // after the release below. Without this check the release could pass on a surface that was
        // empty all along.
        Assert.True(player.Surface!.Pixels.Length > 4);
        rig.Runner.Click("videos-exit");
        Assert.False(player.IsOpen);
        Assert.False(GameEvents.Of(rig.Runtime).Screens["videos"].IsShown);
        // the screen that was left keeps no picture
        rig.Runner.Step(2);
        Assert.True(player.Surface.IsReleased);
        Assert.Equal(4, player.Surface.Pixels.Length);
    }
}
