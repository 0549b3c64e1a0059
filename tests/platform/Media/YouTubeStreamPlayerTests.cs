/*
 * Follows a YouTube link from YouTubeStreamPlayer through the resolver to an open video on the
 * VideoPlayer in the same scene. The constructor registers a scripted backend and resolver before
 * the scene loads, so no lookup leaves the process. A successful lookup ends on a pool thread, so
 * the tests run frames with RunUntil until the player plays or Pending falls to 0, and only then
 * look at the decoder or the log.
 */
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;

namespace Cancha.Platform.Tests.Media;

/// <summary>The carousel's resolver component with a stand-in for YouTube (no internet here).</summary>
public sealed class YouTubeStreamPlayerTests : IDisposable
{
    private sealed class StandInResolver : IYouTubeResolver
    {
        public List<string> Asked { get; } = new();

        /// <summary>
        /// Takes the part after the first "v=": "watch?v=pLnStr3am01" gives "pLnStr3am01". A link
        /// without it splits into one part, so index 1 is missing and the result is null.
        /// </summary>
        public string? VideoIdOf(string link) => link.Split("v=").ElementAtOrDefault(1);

        /// <summary>
        /// The method is not async, so a missing id throws straight out of the call, before there
        /// is a task; a found id arrives later through Task.Run. The caller meets both ways of
        /// ending.
        /// </summary>
        public Task<VideoSource> ResolveAsync(string link, CancellationToken ct = default)
        {
            Asked.Add(link);
            var id = VideoIdOf(link) ?? throw new YouTubeResolveException("no id in " + link);
            return Task.Run(() => new VideoSource("https://media.example/" + id + "/video") { AudioInputs = ["https://media.example/" + id + "/audio"] }, ct);
        }
    }

    private readonly HeadlessRunner runner = new();
    private readonly ScriptedVideoBackend backend = new();
    private readonly StandInResolver resolver = new();
    private readonly YouTubeStreamPlayer yt;
    private readonly VideoPlayer player;

    public YouTubeStreamPlayerTests()
    {
        runner.Runtime.Services.Set<IVideoBackend>(backend);
        runner.Runtime.Services.Set<IYouTubeResolver>(resolver);
        runner.Runtime.RegisterScene(0, new SceneDefinition("yt", scene =>
        {
            scene.Create("video-player").Add<VideoPlayer>();
            scene.Create("carousel").Add<YouTubeStreamPlayer>();
        }));
        runner.Runtime.LoadSceneNow(0);
        runner.Step();
        yt = runner.Find<YouTubeStreamPlayer>()!;
        player = runner.Find<VideoPlayer>()!;
    }

    public void Dispose() => runner.Dispose();

    [Fact]
    public void The_resolved_stream_opens_with_its_sound_and_plays()
    {
        yt.SetLink("https://www.youtube.com/watch?v=pLnStr3am01");
        yt.ResolveAndPlay();
        Assert.True(runner.RunUntil(() => player.IsPlaying, 5));
        Assert.Equal("https://media.example/pLnStr3am01/video", player.OpenLocation);
        Assert.Equal(["https://media.example/pLnStr3am01/audio"], backend.Last!.Source!.AudioInputs);
    }

    [Fact]
    public void A_stream_that_is_already_open_is_not_opened_again()
    {
        yt.SetLink("https://www.youtube.com/watch?v=pLnStr3am01");
        yt.ResolveAndPlay();
        Assert.True(runner.RunUntil(() => player.IsPlaying, 5));
        // Pausing first makes the second request visible: playing again can then only come from
        // it.
        player.Pause();

        yt.ResolveAndPlay();
        // Pending is the sign that the second lookup has ended; checking earlier could miss a
        // decoder that was opened late.
        Assert.True(runner.RunUntil(() => yt.Pending == 0, 5));
        Assert.Single(backend.Decoders);
        // One "open" followed by "play" shows that the same location is resumed on the decoder it
        // already has.
        Assert.Equal(["open https://media.example/pLnStr3am01/video", "pause", "play"], backend.Last!.Calls);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_failed_lookup_goes_to_the_log()
    {
        // This link has no "v=", so the resolver throws, and the wait below ends on Pending
        // because nothing will ever play.
        yt.SetLink("https://www.youtube.com/");
        yt.ResolveAndPlay();
        Assert.True(runner.RunUntil(() => yt.Pending == 0, 5));
        Assert.Contains("error: youtube: cannot play https://www.youtube.com/: no id in https://www.youtube.com/", runner.Log.Lines);
        Assert.False(player.IsOpen);
    }
}
