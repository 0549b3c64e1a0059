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
}
