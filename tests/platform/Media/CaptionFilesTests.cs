/*
 * Checks how captions are found for a video and handed to the player. `CaptionFiles.BesideOf` is
 * tried on files that `Touch` writes to a temporary folder, created for each test and deleted by
 * `Dispose`. The last test goes through `VideoPlayer` with a scripted back end and reads which
 * caption source reached the decoder: the neighbouring file for a local video, the `CaptionsOf`
 * callback for a stream.
 */
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;

namespace Cancha.Platform.Tests.Media;

/// <summary>Which subtitle file goes with a video, looked for on a real disk.</summary>
public sealed class CaptionFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cancha-captions-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Writes the same one-line subtitle whatever the name, videos included, since the lookup goes
    /// by name and nothing here decodes the video.
    /// </summary>
    private string Touch(string name)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "1\n00:00:00,000 --> 00:00:01,000\nhola\n");
        return path;
    }

    /// <summary>
    /// Just the last extension is swapped, so "clip.final.mkv" finds "clip.final.vtt" while
    /// "a.es.srt" is not taken for "a.mp4". With both kinds present .srt wins, and the extension's
    /// case does not matter.
    /// </summary>
    public static TheoryData<string, string[], string?> Cases => new()
    {
        // the video asked about, the files beside it, the captions found (null: none)
        { "a.mp4", ["a.mp4", "a.srt"], "a.srt" },
        { "a.mp4", ["a.mp4", "a.vtt"], "a.vtt" },
        { "a.mp4", ["a.mp4", "a.vtt", "a.srt"], "a.srt" },
        { "a.mp4", ["a.mp4", "a.SRT"], "a.SRT" },
        { "a.mp4", ["a.mp4", "b.srt", "a.mp4.txt"], null },
        { "a.mp4", ["a.mp4", "a.es.srt"], null },
        { "clip.final.mkv", ["clip.final.mkv", "clip.final.vtt"], "clip.final.vtt" },
        // a subtitle file opened as the video has no other captions beside it
        { "a.srt", ["a.srt"], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_subtitle_file_of_the_same_name_beside_a_local_video_is_found(string video, string[] files, string? expected)
    {
        foreach (var f in files)
        {
            Touch(f);
        }
        var path = Path.Combine(folder, video);
        // `BesideOf` returns the full path, so the expected name is joined to the folder, while
        // null stays null.
        Assert.Equal(expected is null ? null : Path.Combine(folder, expected), CaptionFiles.BesideOf(path));
        // the same video named by a file URL
        Assert.Equal(expected is null ? null : Path.Combine(folder, expected), CaptionFiles.BesideOf(new Uri(path).AbsoluteUri));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/media/a.mp4")]
    [InlineData("relative/a.mp4")]
    [InlineData("")]
    public void A_stream_or_a_relative_path_has_no_captions_beside_it(string location)
    {
        Touch("a.srt");
        Assert.Null(CaptionFiles.BesideOf(location));
    }

    [Fact]
    public void A_player_opens_a_local_video_with_its_captions_and_asks_the_catalogue_only_for_a_stream()
    {
        using var runner = new HeadlessRunner();
        var backend = new ScriptedVideoBackend();
        runner.Runtime.Services.Set<IVideoBackend>(backend);
        runner.LoadEmptyScene();
        var asked = new List<string>();
        // The callback is set while the component is being added, and it records each address so
        // that the test can tell which videos were asked about.
        var player = runner.Runtime.CreateObject("player").Add<VideoPlayer>(p => p.CaptionsOf = url =>
        {
            asked.Add(url);
            return url + ".vtt";
        });
        runner.Step();
        Touch("a.mp4");
        var srt = Touch("a.srt");
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, Path.Combine(folder, "a.mp4"));
        runner.Step();
        Assert.Equal(srt, backend.Last!.Source!.Captions);
        // Takes the last of the caption calls, since other calls may follow or come between them.
        Assert.Equal("captions on", backend.Last.Calls.Last(c => c.StartsWith("captions", StringComparison.Ordinal)));

        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "http://127.0.0.1:5080/media/b.mp4");
        // Read without a step: `OpenMedia` has passed the source on by the time it returns.
        Assert.Equal("http://127.0.0.1:5080/media/b.mp4.vtt", backend.Last!.Source!.Captions);
        // The local file is missing from the list, so its captions came from the disk without a
        // question to the callback.
        Assert.Equal(["http://127.0.0.1:5080/media/b.mp4"], asked);
    }
}
