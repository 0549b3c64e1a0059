/*
 * Drives one VideoPlayer through opening, pausing, rewinding, disabling, closing and failing, and
 * checks its flags, its log lines and the calls that reach the decoder. The constructor puts the
 * scripted backend into the services before the scene loads, then builds a scene with an image and
 * a player that draws on it. Tests act on the player, step the runner so that the decoder's events
 * take effect, and read the newest decoder from backend.Last. xunit builds a new instance for each
 * test and disposes it afterwards, so no runner, backend or player is shared between tests.
 */
using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Platform.Tests.Media;

/// <summary>The video player's states and messages over a scripted decoder (the real one is tested with libvlc in the desktop tests).</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly ScriptedVideoBackend backend = new();
    private readonly VideoPlayer player;

    public VideoPlayerTests()
    {
        runner.Runtime.Services.Set<IVideoBackend>(backend);
        runner.Runtime.RegisterScene(0, new SceneDefinition("player", scene =>
        {
            var ui = scene.CreateCanvas("ui").Object;
            // The image is handed to the player as its display, so the tests can see which texture
            // and tint it is given.
            var display = ui.CreateRawImage("video-surface", default, new(640, 360));
            scene.Create("video-player").Add<VideoPlayer>(p =>
            {
                p.Display = display;
                p.AssetsFolder = "/opt/cancha/assets";
            });
        }));
        runner.Runtime.LoadSceneNow(0);
        runner.Step();
        // The scene's delegate creates the component, so it can be looked up only after the load.
        player = runner.Find<VideoPlayer>()!;
    }

    public void Dispose() => runner.Dispose();

    /// <summary>
    /// The two absolute rows must come through unchanged, while "selfie/close.mp4" is joined to the
    /// AssetsFolder set in the constructor.
    /// </summary>
    [Theory]
    [InlineData(VideoLocation.AbsolutePathOrUrl, "http://127.0.0.1:5080/media/a.mp4", "http://127.0.0.1:5080/media/a.mp4")]
    [InlineData(VideoLocation.AbsolutePathOrUrl, "/srv/clips/a.mp4", "/srv/clips/a.mp4")]
    [InlineData(VideoLocation.RelativeToAssets, "selfie/close.mp4", "/opt/cancha/assets/selfie/close.mp4")]
    public void Opening_logs_the_location_and_the_first_picture_logs_playing(VideoLocation kind, string path, string expected)
    {
        // Opening only accepts the request: the log line and the buffering flag are there before
        // any frame runs, and playing begins in the next step.
        Assert.True(player.OpenMedia(kind, path));
        Assert.Contains("video open: " + expected, runner.Log.Lines);
        Assert.True(player.IsBuffering);
        Assert.False(player.IsPlaying);

        runner.Step();
        Assert.Equal("open " + expected, backend.Last!.Calls[0]);
        Assert.True(player.IsPlaying);
        Assert.False(player.IsBuffering);
        Assert.Contains("video playing: " + expected, runner.Log.Lines);
        Assert.Equal(1, player.FramesShown);
        // The width is 64 and not the 640 of the scene's image, so the surface does not take its
        // size from the display.
        Assert.Equal(64, player.Surface!.Width);
    }

    [Fact]
    public void Pause_play_and_a_rewind_that_stays_paused()
    {
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4");
        runner.Step();
        var d = backend.Last!;

        player.Pause();
        Assert.True(player.IsPaused);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);

        // Rewind stops the playing state at once, but the paused state is checked only after a
        // step, when the decoder has been asked to show the start.
        player.Rewind();
        Assert.False(player.IsPlaying);
        runner.Step();
        Assert.True(player.IsPaused);
        // The whole list is compared in order, so an extra or repeated decoder call fails the test
        // too.
        Assert.Equal(["open /clips/a.mp4", "pause", "play", "show start", "pause"], d.Calls);
    }

    [Fact]
    public void Without_auto_start_it_pauses_as_soon_as_it_plays()
    {
        // The video is still opened and prepared; only the pause that follows keeps it from
        // running on.
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4", autoStart: false);
        runner.Step();
        Assert.True(player.IsPaused);
        Assert.True(player.IsPrepared);
        Assert.Contains("pause", backend.Last!.Calls);
    }

    [Fact]
    public void A_disabled_player_shows_and_plays_nothing_until_enabled()
    {
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4");
        runner.Step();
        // No step runs between the switch and the checks, so disabling has to clear the display
        // and pause the decoder within the setter itself.
        player.Enabled = false;
        Assert.Null(player.Display!.Texture);
        Assert.False(player.IsPlaying);
        Assert.Equal("pause", backend.Last!.Calls[^1]);

        player.Enabled = true;
        // Assert.Same asks for the identical surface object: the player keeps it while disabled
        // and puts it back without opening the video again.
        Assert.Same(player.Surface, player.Display.Texture);
        Assert.Equal("play", backend.Last.Calls[^1]);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Close_releases_the_decoder_and_late_events_of_the_old_video_are_ignored()
    {
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4");
        runner.Step();
        var first = backend.Last!;
        player.Close();
        Assert.False(player.IsOpen);
        // The decoder need not be gone when Close returns, so frames run until it reports its
        // disposal, with 5 as the limit.
        Assert.True(runner.RunUntil(() => first.IsDisposed, 5));

        // The second video must not start by itself; otherwise its own first picture would hide
        // whether the old decoder's event had been taken for it.
        backend.StartsAtOnce = false;
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/b.mp4");
        first.Raise(VideoEventKind.Error, "late");
        first.Raise(VideoEventKind.FirstFrame);
        runner.Step(2);
        // A late error would set HasFailed and a late first frame would set IsPlaying; buffering
        // that still holds shows that b.mp4 is waiting untouched.
        Assert.False(player.HasFailed);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsBuffering);
    }

    [Fact]
    public void A_video_that_cannot_play_leaves_a_message_and_a_log_line()
    {
        // The entry is only a part of the path opened below, so the backend fails any location
        // that contains it.
        backend.FailingLocations.Add("broken");
        string? reported = null;
        player.Failed += (_, why) => reported = why;
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/broken.mp4");
        runner.Step();

        Assert.True(player.HasFailed);
        Assert.False(player.IsPlaying);
        // The event carries the bare reason, while the log line puts the location in front of it,
        // which is why the path appears twice there.
        Assert.Equal("cannot open /clips/broken.mp4", reported);
        Assert.Equal(player.CannotPlayText, player.MessageLabel!.Text);
        Assert.True(player.MessageLabel.IsShown);
        Assert.Contains("error: video cannot play: /clips/broken.mp4: cannot open /clips/broken.mp4", runner.Log.Lines);

        // A new open has to clear the earlier failure: the label's object is switched off and the
        // same player plays again.
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/fine.mp4");
        runner.Step();
        Assert.False(player.MessageLabel.Object.ActiveSelf);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Without_video_on_this_machine_the_player_says_so_once_and_the_rest_runs()
    {
        backend.Unavailable = "libvlc could not be loaded";
        Assert.False(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4"));
        // The second attempt is there for the count below: both opens return false, but the reason
        // may be logged only once.
        Assert.False(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/b.mp4"));
        // With nothing open these calls must pass quietly; an exception from one of them would
        // fail the test.
        player.Play();
        player.Pause();
        player.Rewind();
        runner.Step(3);

        Assert.Equal(1, runner.Log.Count("video unavailable: libvlc could not be loaded"));
        Assert.Equal(player.UnavailableText, player.MessageLabel!.Text);
        Assert.False(player.IsPlaying);
        Assert.Empty(backend.Decoders);
    }

    [Fact]
    public void The_tint_is_the_display_colour()
    {
        // White with alpha 0 shows that the transparency reaches the display and is not dropped
        // along with an unchanged colour.
        player.SetTint(Color.FromArgb(0, 255, 255, 255));
        Assert.Equal(0, player.Display!.Color.A);
        Assert.Equal(player.Display.Color, player.Tint);
    }
}
