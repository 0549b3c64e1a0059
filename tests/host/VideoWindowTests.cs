using Cancha.Tests.Window;
using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>The videos screen of the real program in a real window: a script opens a category and the screenshot shows the clip.</summary>
public class VideoWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    private readonly string data = CanchaProcess.NewDataDir();

    [Fact]
    public async Task A_category_opened_by_a_script_shows_the_playing_clip()
    {
        var shot = Path.Combine(data, "video.png");
        var script = Path.Combine(data, "steps.txt");
        File.WriteAllText(script, $"""
            click videos-1
            expect-log "video playing: " 15
            wait 2
            screenshot {shot}
            click video-stop
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--token", "window-test-token", "--screen", "videos", "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("video open: http://127.0.0.1:", r.Log, StringComparison.Ordinal);
        Assert.Contains("/media/kov-ddc-2.mp4?sig=", r.Log, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // the surface fills the 720x405 player's area (x 440 to 1160); the thumbnail, at its own 640x360, would
        // leave the area's dark edge there. The clip's field is the first club's red.
        foreach (var (x, y) in new[] { (452, 200), (1148, 200), (452, 480) })
        {
            var (red, green, blue) = At(x, y);
            Assert.True(red > 170 && green < 50 && blue is > 20 and < 80, $"({x}, {y}) is ({red}, {green}, {blue}), not the clip's red");
        }
        // and across its title card, the crest and the faded-in titles have colours of their own
        var colours = new HashSet<(int, int, int)>();
        for (var x = 480; x < 1100; x += 7)
        {
            colours.Add(At(x, 360));
        }
        Assert.True(colours.Count > 5, $"the middle of the clip shows {colours.Count} colours");
    }

    [Fact]
    public async Task Offline_every_category_opens_on_a_local_clip_and_the_controls_reach_the_player()
    {
        string Shot(string name) => Path.Combine(data, name + ".png");
        var script = Path.Combine(data, "steps.txt");
        // the controls' bar sits under the area: the timeline from x 522 to 1078 at y 546, the volume bar from 802 to 932 at y 592
        File.WriteAllText(script, $"""
            click videos-0
            wait 2
            click videos-1
            wait 2
            click videos-4
            wait 2
            click videos-5
            wait 2
            click videos-6
            wait 2
            click videos-7
            wait 2
            click videos-2
            wait 2
            click video-timeline
            expect-log "video: seek to 10 s" 5
            wait 1
            press 867 592
            move 790 592
            release
            expect-log "video: volume 0" 5
            key M
            expect-log "video: mute on" 5
            key F
            wait 1
            screenshot {Shot("full")}
            key Escape
            expect-log "video: full screen off" 5
            wait 0.5
            screenshot {Shot("back")}
            click video-back
            expect-log "youtube: cannot play" 10
            click video-next
            wait 1
            click video-back
            wait 1
            click videos-0
            wait 2
            press 1076 546
            release
            expect-log "video: ended" 10
            wait 0.5
            screenshot {Shot("ended")}
            click Reproducir
            expect-log "video: replay" 5
            wait 1
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--offline", "--token", "window-test-token", "--screen", "videos", "--script", script);
        Assert.True(r.ExitCode == 0, r + "\n--- log\n" + r.Log);
        var log = r.Log.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains(log, l => l.Contains("module started, offline", StringComparison.Ordinal));
        // each category opens at its last entry, and that is a clip on this machine
        foreach (var clip in new[] { "kov-zvl-1", "kov-ddc-2", "pln-lin-1", "pln-act-1", "pln-est-1", "pln-res-2", "kov-est-1" })
        {
            Assert.Contains(log, l => l.Contains("video playing: http://127.0.0.1:", StringComparison.Ordinal) && l.Contains($"/media/{clip}.mp4?sig=", StringComparison.Ordinal));
        }
        Assert.Contains(log, l => l.EndsWith("video: volume 0 (the player plays at 0)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("video: mute on (the player plays at 0, muted)", StringComparison.Ordinal));
        // YouTube was asked once for its entry, shown twice
        Assert.Single(log, l => l.Contains("youtube: looking up https://www.youtube.com/watch?v=kVr7HalcN01", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(l => l.Contains("youtube: cannot play https://www.youtube.com/watch?v=kVr7HalcN01: ", StringComparison.Ordinal) && l.Contains("offline", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.Contains("video: ended", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("video cannot play", StringComparison.Ordinal));

        (int R, int G, int B) At(ImageResult image, int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        ImageResult Load(string name) => ImageResult.FromMemory(File.ReadAllBytes(Shot(name)), ColorComponents.RedGreenBlueAlpha);
        // full screen: the clip's pitch from edge to edge of the window
        var full = Load("full");
        foreach (var (x, y) in new[] { (6, 200), (1273, 200), (6, 700), (1273, 700) })
        {
            var (red, green, blue) = At(full, x, y);
            Assert.True(green > 90 && green > red + 30 && green > blue + 30, $"full screen ({x}, {y}) is ({red}, {green}, {blue}), not the pitch");
        }
        // and Escape brought back the screen with its club panels
        var (r1, g1, b1) = At(Load("back"), 180, 112);
        Assert.True(r1 > 150 && g1 < 60 && b1 < 90, $"the first club's button is ({r1}, {g1}, {b1}) after full screen");
        // at the end the play control offers to play again: its gold, not the pause it was
        var (r2, g2, b2) = At(Load("ended"), 446, 604);
        Assert.True(r2 > 200 && g2 > 160 && b2 < 140, $"the play control is ({r2}, {g2}, {b2}) at the end");
    }
}
