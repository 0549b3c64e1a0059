/*
 * Plays clips from a local media server through libvlc, mostly by way of a VideoPlayer in a
 * headless scene. InitializeAsync starts the server, a test asks it for a clip's link, and
 * NewPlayer builds the runner and the player that opens it. Pictures come in on libvlc's own
 * threads, so the tests run frames until a condition holds or a time limit passes, and do not
 * count on a fixed number of frames. Two helpers skip the scene and drive a decoder directly, to
 * check what stays in memory after Dispose.
 */
using System.Runtime.CompilerServices;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Platform.Desktop.Tests.Video;

/// <summary>The real libvlc playing clips that the local campaign server serves over HTTP.</summary>
[Collection("libvlc")]
public sealed class VlcPlaybackTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body; xunit makes a new instance
    /// for each test, so no two tests share a server.
    /// </summary>
    private MediaServer server = null!;

    static VlcPlaybackTests() => VlcLibrary.Configure([.. VlcLibrary.DefaultOptions, "--aout=dummy"]);

    public async Task InitializeAsync() => server = await MediaServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The caller disposes the runner. The image is created before the player because the player's
    /// Display points to it.
    /// </summary>
    private static (HeadlessRunner Runner, VideoPlayer Player) NewPlayer()
    {
        var runner = new HeadlessRunner();
        runner.Runtime.Services.Set<IVideoBackend>(new VlcVideoBackend());
        runner.Runtime.RegisterScene(0, new Cancha.Platform.Core.SceneDefinition("video test", scene =>
        {
            var ui = scene.CreateCanvas("ui").Object;
            var display = ui.CreateRawImage("video-surface", default, new(640, 360));
            scene.Create("video-player").Add<VideoPlayer>(p => p.Display = display);
        }));
        runner.Runtime.LoadSceneNow(0);
        // One frame runs before the player is looked up and handed out.
        runner.Step();
        return (runner, runner.Find<VideoPlayer>()!);
    }

    /// <summary>Runs frames for a stretch of real time, so libvlc's threads can (or cannot) deliver pictures.</summary>
    private static void RunRealTime(HeadlessRunner runner, double seconds)
    {
        // The wall clock ends the run, not a number of frames; the limit of five seconds more is
        // only a backstop, which is why the result is ignored.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        runner.RunUntil(() => DateTime.UtcNow >= end, seconds + 5);
    }

    [Fact]
    public async Task A_served_clip_opens_and_its_pictures_reach_the_surface()
    {
        Assert.Null(VlcLibrary.Unavailable);
        var url = await server.LinkOf("kov-est-1.mp4");
        var (runner, player) = NewPlayer();
        using var _ = runner;

        Assert.True(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, url));
        // OpenMedia returns before there is a picture, so success is judged by pictures shown
        // while frames run.
        Assert.True(runner.RunUntil(() => player.FramesShown >= 5, 20), "no pictures arrived");

        Assert.True(player.IsPlaying);
        Assert.True(player.IsPrepared);
        Assert.Contains("video open: " + url, runner.Log.Lines);
        Assert.Contains("video playing: " + url, runner.Log.Lines);
        // The surface takes the clip's own size, which the pixel checks below rely on: their
        // coordinates are those of the clip.
        Assert.Equal((640, 360), (player.Surface!.Width, player.Surface.Height));
        // The display must hold the very same texture object, not a copy, to show new pictures as
        // they are written.
        Assert.Same(player.Surface, player.Display!.Texture);
        // the clip's field is the first club's red (0xc8102e), give or take the encoder
        var corner = player.Surface.GetPixel(20, 20);
        // Sixteen steps either way of the made colour: 0xc8 gives 0xb8 to 0xd8, and blue 0x2e
        // gives 0x1e to 0x3e.
        Assert.InRange(corner.R, 0xb8, 0xd8);
        Assert.InRange(corner.B, 0x1e, 0x3e);
        // the title card's gold rule sits at rows 262 to 267 of the clip: unscaled, its edge is where it was made
        Assert.InRange(player.Surface.GetPixel(320, 256).G, 0x00, 0x30);
        // Row 265 lies inside the rule and row 256 is six rows above it, so a shifted or stretched
        // picture would put the wrong colour at one of them.
        Assert.InRange(player.Surface.GetPixel(320, 265).G, 0xa8, 0xd8);
        Assert.InRange(player.Surface.GetPixel(320, 265).B, 0x30, 0x70);
    }

    /// <summary>Near-white pixels in the rows where libvlc sets captions, on the closing card's plain blue.</summary>
    private static int CaptionPixels(Texture surface)
    {
        var n = 0;
        // Looks at 53 rows and every second column, so the result is about half the number of
        // light pixels; the limits in the test are in these samples.
        for (var y = 292; y < 345; y++)
        {
            for (var x = 0; x < surface.Width; x += 2)
            {
                var c = surface.GetPixel(x, y);
                n += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
            }
        }
        return n;
    }

    [Fact]
    public async Task A_served_clip_knows_its_length_seeks_and_shows_its_captions_until_they_are_switched_off()
    {
        var url = await server.LinkOf("kov-zvl-1.mp4");
        var captions = await server.LinkOf("kov-zvl-1.srt", position: 6);
        var (runner, player) = NewPlayer();
        using var _ = runner;
        // Set before OpenMedia, and gives captions for this clip's link only; any other link gets
        // null.
        player.CaptionsOf = link => link == url ? captions : null;
        Assert.True(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, url));
        Assert.True(runner.RunUntil(() => player.FramesShown >= 3, 20), "no pictures arrived");
        // Length and position are in seconds: a clip of about 20 s, with half a second of
        // tolerance.
        Assert.InRange(player.Duration, 19.5, 20.5);
        Assert.True(player.CanSeek);
        // the closing card, whose caption runs from 16.3 s to 19.4 s
        Assert.True(player.Seek(16.5));
        // The log rounds the target to whole seconds, so 16.5 is written as 17.
        Assert.Contains("video: seek to 17 s", runner.Log.Lines);
        // More than 150 samples count as a caption and fewer than 20 as none; the gap keeps stray
        // light pixels from deciding either check.
        Assert.True(runner.RunUntil(() => CaptionPixels(player.Surface!) > 150, 10), $"no caption over the closing card ({CaptionPixels(player.Surface!)} light pixels)");
        // The lower bound lies just under the target and the upper one just past the caption's
        // end, so the caption was seen at the place sought.
        Assert.InRange(player.Position, 16.4, 19.5);
        player.CaptionsShown = false;
        Assert.True(runner.RunUntil(() => CaptionPixels(player.Surface!) < 20, 10), $"the caption stays ({CaptionPixels(player.Surface!)} light pixels)");
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public async Task Pause_stops_the_pictures_and_play_resumes_them()
    {
        var url = await server.LinkOf("pln-res-1.mp4");
        var (runner, player) = NewPlayer();
        using var _ = runner;
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, url);
        Assert.True(runner.RunUntil(() => player.FramesShown >= 3, 20));

        player.Pause();
        Assert.False(player.IsPlaying);
        // Pictures already on their way may still arrive after Pause, so the count is taken only
        // after 0.4 s and must then hold for another 0.6 s.
        RunRealTime(runner, 0.4);
        var decoded = player.FramesDecoded;
        RunRealTime(runner, 0.6);
        Assert.Equal(decoded, player.FramesDecoded);

        player.Play();
        // Counts from the paused value, so pictures decoded before the pause cannot satisfy it.
        Assert.True(runner.RunUntil(() => player.FramesDecoded > decoded + 3, 10), "play did not resume");
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public async Task Close_releases_the_libvlc_player()
    {
        var url = await server.LinkOf("kov-ddc-1.mp4");
        var (runner, player) = NewPlayer();
        using var _ = runner;
        // The count belongs to the backend type, not to this player, so the test compares with the
        // value from before instead of with zero.
        var before = VlcVideoBackend.LivePlayers;
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, url);
        // The libvlc player exists as soon as OpenMedia returns, before any picture.
        Assert.Equal(before + 1, VlcVideoBackend.LivePlayers);
        Assert.True(runner.RunUntil(() => player.FramesShown >= 1, 20));

        player.Close();
        Assert.False(player.IsOpen);
        Assert.Null(player.OpenLocation);
        // Close ends playback for the caller at once, but the release may come later, so frames
        // run until the count is back.
        Assert.True(runner.RunUntil(() => VlcVideoBackend.LivePlayers == before, 10), "the libvlc player was not released");
        var shown = player.FramesShown;
        runner.Step(5);
        Assert.Equal(shown, player.FramesShown);
    }

    /// <summary>
    /// Polls the decoder by hand, as no runner is there to do it: every 10 ms for up to 20 s,
    /// counting the calls in which TakeFrame returned true. Running out of time fails on the count.
    /// </summary>
    private static void PlayThreePictures(IVideoDecoder decoder, string url)
    {
        decoder.Open(new VideoSource(url));
        var surface = new Texture(2, 2);
        var end = DateTime.UtcNow.AddSeconds(20);
        var taken = 0;
        while (taken < 3 && DateTime.UtcNow < end)
        {
            taken += decoder.TakeFrame(surface) ? 1 : 0;
            Thread.Sleep(10);
        }
        Assert.Equal(3, taken);
    }

    /// <summary>
    /// Must not be inlined: the only strong local reference to the decoder then dies with this
    /// method's stack frame, and the caller gets just a weak one. Inlined, the local could keep the
    /// decoder alive and the collection test would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Decoder, int Held) PlayAndDispose(VlcVideoBackend backend, string url)
    {
        var decoder = (VlcVideoDecoder)backend.CreateDecoder(new FrameQueue(), _ => { });
        PlayThreePictures(decoder, url);
        decoder.Dispose();
        // BuffersHeld is read after Dispose and returned as a plain number, so checking it needs
        // no reference to the decoder.
        return (new WeakReference(decoder), decoder.Slot.BuffersHeld);
    }

    [Fact]
    public async Task A_disposed_decoder_is_collected_with_its_pictures_and_its_libvlc_player_serves_the_next_one()
    {
        var url = await server.LinkOf("kov-ddc-1.mp4");
        var backend = new VlcVideoBackend();
        var (weak, held) = PlayAndDispose(backend, url);
        Assert.Equal(0, held);
        // neither libvlc's event manager nor the idle player's callbacks may still hold it (and with it a scene)
        for (var i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            await Task.Delay(50);
        }
        Assert.False(weak.IsAlive, "the disposed decoder is still reachable");

        // An unchanged count after CreateDecoder means that an existing libvlc player was taken
        // again; three more pictures prove that it still works.
        var made = VlcVideoBackend.PlayersMade;
        using var next = backend.CreateDecoder(new FrameQueue(), _ => { });
        Assert.Equal(made, VlcVideoBackend.PlayersMade);
        PlayThreePictures(next, url);
    }

    [Fact]
    public async Task An_unreachable_clip_fails_with_a_message_and_a_log_line()
    {
        var missing = new Uri(server.Host.BaseUrl, "/media/not-there.mp4").AbsoluteUri;
        var (runner, player) = NewPlayer();
        using var _ = runner;

        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, missing);
        // The failure is reported while frames run, not by OpenMedia, whose result is not looked
        // at here.
        Assert.True(runner.RunUntil(() => player.HasFailed, 20), "no failure was reported");

        Assert.False(player.IsPlaying);
        Assert.Equal(player.CannotPlayText, player.Message);
        Assert.Equal(player.CannotPlayText, player.MessageLabel!.Text);
        Assert.Contains(runner.Log.Lines, l => l.StartsWith("error: video cannot play: " + missing, StringComparison.Ordinal));
        // The line about playing must be missing: a clip that never started may not be logged as
        // played.
        Assert.DoesNotContain("video playing: " + missing, runner.Log.Lines);
    }

    /// <summary>Mean difference per channel of two pictures of the same size.</summary>
    private static double Difference(byte[] a, byte[] b)
    {
        // Different lengths would mean a changed picture size, and the bytes could not be paired.
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            // Bytes are widened to int before subtracting, so 3 − 10 gives −7 and counts as 7.
            // Alpha bytes are part of the mean too.
            sum += Math.Abs(a[i] - b[i]);
        }
        return (double)sum / a.Length;
    }

    [Fact]
    public async Task Rewind_shows_the_start_and_stays_paused()
    {
        var url = await server.LinkOf("pln-lin-1.mp4");
        var (runner, player) = NewPlayer();
        using var _ = runner;
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, url);
        Assert.True(runner.RunUntil(() => player.FramesShown >= 1, 20));
        // A copy, because the surface goes on changing with later pictures and would otherwise be
        // compared with itself.
        var start = (byte[])player.Surface!.Pixels.Clone();
        Assert.True(runner.RunUntil(() => player.FramesShown >= 25, 20));
        // the clip's clock and pattern change every picture: where playback is is read from the picture itself,
        // not from counts of pictures, which depend on how busy the machine is (a loaded libvlc drops late
        // pictures, the first ones after a rewind among them, so "the start" is a picture near it)
        var later = Difference(start, player.Surface.Pixels);
        // Without a clear distance from the first picture, "less than half of it" below would
        // prove nothing.
        Assert.True(later > 0.5, $"the clip did not move on from its first picture ({later:F2})");

        player.Rewind();
        Assert.False(player.IsPlaying);
        // IsPlaying is false right after Rewind, but the paused state and the early picture take
        // some frames. With a distance of 4 before the rewind, the picture must come within 2 of
        // the start.
        Assert.True(runner.RunUntil(() => player.IsPaused && Difference(start, player.Surface.Pixels) < later / 2, 10),
            $"the first picture did not come back: paused {player.IsPaused}, {Difference(start, player.Surface.Pixels):F2} from the start, {later:F2} before the rewind");
        var rewound = (byte[])player.Surface.Pixels.Clone();
        // Half a second of real time gives libvlc the chance to move on if it were still playing;
        // the mean may then differ by less than 0.1.
        RunRealTime(runner, 0.5);
        Assert.True(Difference(rewound, player.Surface.Pixels) < 0.1, "the picture moved on while paused");
        Assert.False(player.IsPlaying);

        var paused = player.FramesDecoded;
        player.Play();
        Assert.True(runner.RunUntil(() => player.FramesDecoded > paused + 5, 10), "play after rewind did not start");
    }
}
