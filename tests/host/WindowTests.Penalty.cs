using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>The penalty game in the real program's window, driven by a script (on the class's one display).</summary>
public partial class WindowTests
{
    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>Pixels of a window rectangle that differ clearly between two screenshots.</summary>
    private static int Changed(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * a.Width + x) * 4;
                var d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                if (d > 90)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [Fact]
    public async Task A_scripted_swipe_launches_the_ball_off_the_spot_and_into_the_air()
    {
        var before = Path.Combine(data, "before.png");
        var flight = Path.Combine(data, "flight.png");
        // the spot is at the bottom centre of the 1280 x 720 view; the swipe goes up the middle
        var script = Script($"""
            click penalty-start
            wait 0.5
            screenshot {before}
            press 640 650
            move 640 560
            move 640 470
            screenshot {flight}
            release
            wait 0.3
            quit
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--screen", "penalty", "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());
        var a = Load(before);
        var b = Load(flight);
        // the ball has left the spot (the spot's own chalk stays) and shows higher up on its way to the goal
        Assert.True(Changed(a, b, 600, 490, 680, 540) > 40, "the ball is still on the spot");
        Assert.True(Changed(a, b, 560, 360, 720, 490) > 20, "no ball in flight between the spot and the goal");
    }

    [Fact]
    public async Task Escape_pauses_a_match_whose_clock_then_stands_still_and_Salir_leads_home()
    {
        var paused = Path.Combine(data, "paused.png");
        var later = Path.Combine(data, "later.png");
        var script = Script($"""
            click menu-penalty
            click penalty-start
            wait 1
            key Escape
            expect-log "penalty: match paused" 5
            screenshot {paused}
            wait 2
            screenshot {later}
            click penalty-quit
            click penalty-quit-yes
            expect-log "penalty: match left before its end" 5
            click menu-penalty
            click penalty-back
            click menu-trivia
            quit
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());
        // two seconds of pause: the timer, the keeper, everything drawn is where it was
        Assert.Equal(0, Changed(Load(paused), Load(later), 0, 0, 1280, 720));
        Assert.DoesNotContain("game event: Endgame", r.Log, StringComparison.Ordinal);
    }
}
