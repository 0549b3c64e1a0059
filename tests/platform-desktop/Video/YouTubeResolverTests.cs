/*
 * Tests how a link becomes a playable stream: reading the video id, picking among a manifest's
 * streams, and turning failed lookups into a YouTubeResolveException. Pick is called directly with
 * streams built by Picture, Sound and Both, while ResolveAsync runs over an HttpClient whose
 * handler answers from a delegate and counts the requests. The last test puts such a refusing
 * resolver into a headless scene, to see that the failure ends in the log and not in a new
 * decoder.
 */
using System.Net;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;
using YoutubeExplode.Common;
using YoutubeExplode.Videos.Streams;

namespace Cancha.Platform.Desktop.Tests.Video;

/// <summary>The resolver without YouTube (these machines have no internet): canned HTTP answers and hand-made manifests.</summary>
public sealed class YouTubeResolverTests
{
    /// <summary>Answers every request the same way, as YouTube would when it refuses or is out of reach.</summary>
    private sealed class CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// A field, since Interlocked needs a reference to it. It rises before the answer is made,
        /// so a request whose answer throws is counted too.
        /// </summary>
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Requests);
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>
    /// Ids have eleven characters: watch, short and embed links and a bare id give one, while a
    /// shorter id, an empty one, a link to another host or an empty string gives null.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/watch?v=kVr7HalcN01", "kVr7HalcN01")]
    [InlineData("https://youtu.be/pLnStr3am01", "pLnStr3am01")]
    [InlineData("https://www.youtube.com/embed/pLnStr3am02", "pLnStr3am02")]
    [InlineData("pLnStr3am02", "pLnStr3am02")]
    [InlineData("https://www.youtube.com/watch?v=123456", null)]
    [InlineData("https://www.youtube.com/watch?v=", null)]
    [InlineData("http://127.0.0.1/media/kov-est-1.mp4", null)]
    [InlineData("", null)]
    public void The_video_id_comes_out_of_the_link(string link, string? id) =>
        Assert.Equal(id, new YouTubeResolver(new HttpClient()).VideoIdOf(link));

    /// <summary>
    /// Bit rate and width follow from the height: 1080 gives 1,080,000 bit/s and 1080 × 16 / 9 =
    /// 1920. Only the values that the choice is tested on are left to the caller.
    /// </summary>
    private static VideoOnlyStreamInfo Picture(string url, string codec, int height, int fps = 30) =>
        new(url, Container.Mp4, new FileSize(1000), new Bitrate(height * 1000L), codec, new VideoQuality(height, fps), new Resolution(height * 16 / 9, height));

    /// <summary>
    /// The codec is the same for all sounds, so the bit rate alone can tell them apart.
    /// </summary>
    private static AudioOnlyStreamInfo Sound(string url, long bitrate) =>
        new(url, Container.Mp4, new FileSize(1000), new Bitrate(bitrate), "mp4a.40.2", null, null);

    private static MuxedStreamInfo Both(string url, int height) =>
        new(url, Container.Mp4, new FileSize(1000), new Bitrate(height * 1000L), "mp4a.40.2", null, null, "avc1.42001E", new VideoQuality(height, 30), new Resolution(height * 16 / 9, height));

    [Fact]
    public void A_stream_with_picture_and_sound_wins_at_its_highest_quality()
    {
        // The 1080-line picture loses to the 720-line stream because it has no sound of its own;
        // among the streams with both, 720 beats 360.
        var s = YouTubeResolver.Pick([Both("m360", 360), Both("m720", 720)], [Picture("v1080", "avc1.640028", 1080)], [Sound("a", 128_000)])!;
        Assert.Equal("m720", s.Location);
        Assert.Empty(s.AudioInputs);
    }

    [Fact]
    public void Without_one_the_best_decodable_picture_goes_with_the_best_sound()
    {
        var s = YouTubeResolver.Pick(
            [],
            [Picture("v480", "avc1.4d401e", 480), Picture("v2160", "vp09.00.51.08", 2160), Picture("v1080vp9", "vp09.00.40.08", 1080),
             Picture("v1080", "avc1.640028", 1080), Picture("v1440-unknown", "hev1.1.6.L120", 1440)],
            [Sound("a48", 48_000), Sound("a160", 160_000)])!;
        // 4K is passed over while a 1080-line picture exists; H.264 before VP9 at the same height; no HEVC
        Assert.Equal("v1080", s.Location);
        // The chosen picture is silent, so one separate sound input goes with it: the one at 160
        // kbit/s, not the one at 48.
        Assert.Equal(["a160"], s.AudioInputs);
    }

    [Fact]
    public void No_playable_stream_gives_none()
    {
        // Three ways to null: sound with a picture in a codec that is not accepted, a good picture
        // with no sound to go with it, and no streams at all.
        Assert.Null(YouTubeResolver.Pick([], [Picture("v", "hev1.1.6.L120", 720)], [Sound("a", 1)]));
        Assert.Null(YouTubeResolver.Pick([], [Picture("v", "avc1.640028", 720)], []));
        Assert.Null(YouTubeResolver.Pick([], [], []));
    }

    /// <summary>
    /// Covers the kinds of failure a lookup can meet: a refusal status, an error page, a success
    /// status with JSON of the wrong shape, and an exception instead of an answer.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage>> Refusals => new()
    {
        { "403", _ => new HttpResponseMessage(HttpStatusCode.Forbidden) },
        { "404 page", _ => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("<html>not found</html>") } },
        { "garbage", _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"not\": \"a player response\"}") } },
        { "no internet", _ => throw new HttpRequestException("Name or service not known (www.youtube.com:443)") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_video_that_does_not_resolve_fails_with_a_reason(string what, Func<HttpRequestMessage, HttpResponseMessage> answer)
    {
        var handler = new CannedHandler(answer);
        var resolver = new YouTubeResolver(new HttpClient(handler));
        var ex = await Assert.ThrowsAsync<YouTubeResolveException>(() => resolver.ResolveAsync("https://www.youtube.com/watch?v=pLnStr3am01"));
        // The message names the video, so a log line shows which one failed.
        Assert.Contains("pLnStr3am01", ex.Message);
        // At least one request proves that the failure came from the answers and not from reading
        // the link; the case's name is shown if the check fails.
        Assert.True(handler.Requests > 0, what);
    }

    [Fact]
    public async Task A_link_without_an_id_fails_before_any_request()
    {
        var handler = new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK));
        var resolver = new YouTubeResolver(new HttpClient(handler));
        // "abc" is too short for an id, so the resolver gives up before it uses the client: the
        // handler would have answered OK, yet its count stays at 0.
        var ex = await Assert.ThrowsAsync<YouTubeResolveException>(() => resolver.ResolveAsync("https://www.youtube.com/watch?v=abc"));
        Assert.Contains("no YouTube video id", ex.Message);
        Assert.Equal(0, handler.Requests);
    }

    [Fact]
    public async Task Offline_the_lookup_fails_as_a_missing_network_without_leaving_the_machine_and_a_refusal_is_not_one()
    {
        // This handler refuses hosts beyond the loopback, so the lookup fails the same way whether
        // or not the machine has a network.
        using var offline = new HttpClient(Cancha.Platform.Net.NetworkReach.LoopbackOnlyHandler());
        var ex = await Assert.ThrowsAsync<YouTubeResolveException>(() => new YouTubeResolver(offline).ResolveAsync("https://www.youtube.com/watch?v=kVr7HalcN01"));
        // IsOffline separates a network that cannot be reached from an answer that says no; the
        // full exception is shown if the flag is wrong.
        Assert.True(ex.IsOffline, ex.ToString());
        Assert.Contains("offline: www.youtube.com is beyond this machine", ex.Message);

        // YouTube answering, even with a refusal, is not a missing network
        var refused = new YouTubeResolver(new HttpClient(new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.Forbidden))));
        var ex2 = await Assert.ThrowsAsync<YouTubeResolveException>(() => refused.ResolveAsync("https://www.youtube.com/watch?v=kVr7HalcN01"));
        Assert.False(ex2.IsOffline);
    }

    [Fact]
    public void In_a_carousel_a_failed_lookup_is_logged_and_nothing_new_plays()
    {
        using var runner = new HeadlessRunner();
        // The scripted backend lists the decoders made from it, so an empty list later proves that
        // playback was not even attempted.
        var backend = new ScriptedVideoBackend();
        runner.Runtime.Services.Set<IVideoBackend>(backend);
        runner.Runtime.Services.Set<IYouTubeResolver>(new YouTubeResolver(new HttpClient(new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.Forbidden)))));
        runner.Runtime.RegisterScene(0, new SceneDefinition("yt", scene =>
        {
            scene.Create("video-player").Add<VideoPlayer>();
            scene.Create("carousel").Add<YouTubeStreamPlayer>();
        }));
        runner.Runtime.LoadSceneNow(0);
        runner.Step();
        var yt = runner.Find<YouTubeStreamPlayer>()!;

        yt.SetLink("https://www.youtube.com/watch?v=pLnStr3am02");
        yt.ResolveAndPlay();
        // ResolveAndPlay starts a lookup that ends later; Pending is back at zero once it is over,
        // and only then are the log and the decoders worth checking.
        Assert.True(runner.RunUntil(() => yt.Pending == 0, 20));

        // Only the start of the line is compared, because the reason after the link comes from the
        // resolver.
        Assert.Contains(runner.Log.Lines, l => l.StartsWith("error: youtube: cannot play https://www.youtube.com/watch?v=pLnStr3am02: ", StringComparison.Ordinal));
        Assert.Empty(backend.Decoders);
        Assert.False(runner.Find<VideoPlayer>()!.IsOpen);
    }
}
