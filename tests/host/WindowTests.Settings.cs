/*
 * Checks settings.json from both ends: a test writes the file into the data directory before a run
 * or lets the program write it, then reads it back beside the exit code, the log, a screenshot or
 * a contrast report. One test instead has a --lang value refused. A file written by a test must be
 * in place before RunAsync, since the run starts from it. The data directory, the display and the
 * Script helper come from the rest of the partial class, so settings.json and steps.txt lie side
 * by side.
 */
using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>Ajustes in the real program: what it saves, a file it refuses, F11, the text size and the contrast of what it draws.</summary>
public partial class WindowTests
{
    [Fact]
    public async Task A_broken_settings_file_is_set_aside_the_program_starts_and_F11_and_a_change_are_saved_for_the_next_run()
    {
        var file = Path.Combine(data, "settings.json");
        // The closing brace is missing, so this is not valid JSON whatever its values say.
        File.WriteAllText(file, "{\"version\": 1, \"masterVolume\": \"loud\"");
        var shot = Path.Combine(data, "full.png");
        var script = Script($"""
            click menu-settings
            click settings-difficulty-down
            key F11
            expect-log "window: full screen on" 5
            wait 0.5
            screenshot {shot}
            quit
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(file + ".bad"), r.Log);
        Assert.Contains("kept as settings.json.bad and the defaults apply", r.Log, StringComparison.Ordinal);
        // full screen fills the display, larger than the 1280 x 720 window
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width > 1280, $"{image.Width} x {image.Height}");

        // The broken text has moved to settings.json.bad, so what is read here was written by the
        // program under the same name. One step down from the default gives easy, and F11 alone,
        // without --fullscreen, gives true.
        var saved = File.ReadAllText(file);
        Assert.Contains("\"difficulty\": \"easy\"", saved, StringComparison.Ordinal);
        Assert.Contains("\"fullscreen\": true", saved, StringComparison.Ordinal);

        // the next run starts from it; the command line's --lang holds for that run only
        var again = await CanchaProcess.RunAsync(display.Display, data, "--lang", "en", "--screen", "settings", "--frames", "30");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("settings read: ", again.Log, StringComparison.Ordinal);
        // If the option were saved, the file would now say en.
        Assert.Contains("\"language\": \"es\"", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("home")]
    [InlineData("penalty")]
    public async Task At_150_percent_text_every_text_fits_its_place_with_a_contrast_of_at_least_4_5(string screen)
    {
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"version\": 1, \"textSize\": 150}");
        var report = Path.Combine(data, "contrast.txt");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--screen", screen, "--frames", "60", "--contrast-report", report);
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = File.ReadAllLines(report);
        // Assert.All passes on an empty list, so a report with too few lines has to fail here
        // first.
        Assert.True(lines.Length >= 5, string.Join("\n", lines));
        Assert.All(lines, l => Assert.DoesNotContain("LOW", l, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain("CUT", l, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_unknown_language_is_a_bad_option_said_in_one_line()
    {
        var r = await CanchaProcess.RunAsync(display.Display, data, "--lang", "fr");
        Assert.Equal(2, r.ExitCode);
        // The whole error output is compared, so a second line or a stack trace would fail.
        Assert.Equal("error: --lang takes es or en, not 'fr'", r.Errors.Trim());
    }

    [Fact]
    public async Task A_whole_match_played_with_the_keyboard_alone_scores_a_goal()
    {
        // against the child's keeper, so three shots all saved would be a fault, not bad luck
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"version\": 1, \"difficulty\": \"easy\"}");
        // Tab and Enter alone lead from the home menu into the match. Each hold of Space is one
        // shot, three in all, and each wait of 7 lets a shot play out before the next aim.
        var script = Script("""
            wait 0.6
            key Tab
            key Enter
            wait 0.8
            key Tab
            key Enter
            wait 0.8
            hold Left 0.5
            hold Space 0.9
            wait 7
            hold Right 1.0
            hold Space 0.9
            wait 7
            hold Left 0.8
            hold Down 0.3
            hold Space 0.9
            expect-log "game event: Endgame" 40
            quit
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(r.Log, "penalty: keyboard shot at").Count);
        // Zero goals do not match [1-3], so at least one shot must go in.
        Assert.Matches(@"penalty match scored: goals [1-3], shots 3", r.Log);
    }
}
