/*
 * Runs the program as a process of its own and judges it from outside, by its exit code, log,
 * console output and screenshots. A test writes a step script with the Script helper, hands it to
 * CanchaProcess.RunAsync with the display and the data directory, and reads the results only once
 * the run has ended. The tests of WindowTests share one XDisplay, while each has its own data
 * field. NoWindowTests passes null as the display, so its runs must end before a window is needed.
 * The exit codes checked are 0 for a normal end, 1 for content that cannot be read, 2 for a
 * refused command line or script and 3 for a script step that fails.
 */
using Cancha.Tests.Window;
using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>The real program in a real window, on the display that is set or on a private Xvfb.</summary>
public partial class WindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so this initializer runs
    /// every time. Two runs within one test share the directory unless the second asks for its own,
    /// which is how a test can check what one run leaves for the next.
    /// </summary>
    private readonly string data = CanchaProcess.NewDataDir();

    /// <summary>
    /// The file name is fixed, so a second call in the same test overwrites the first script. Call
    /// it again only after the run that reads the first one has been awaited.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(data, "steps.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public async Task A_run_of_120_frames_leaves_a_screenshot_of_the_window()
    {
        var shot = Path.Combine(data, "shot.png");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--frames", "120", "--screenshot", shot, "--name", "Ana Peña");
        Assert.True(r.ExitCode == 0, r.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Looks at every 97th pixel, four bytes each, which is about 9,500 samples of the 921,600.
        // As 1280 is no multiple of 97, the sampled columns shift from row to row instead of
        // forming vertical lines that could miss the content.
        for (var i = 0; i < image.Data.Length; i += 4 * 97)
        {
            // Packs red, green and blue into one int as the set's key and leaves alpha out, so
            // (255, 0, 0) becomes 255 and (0, 1, 0) becomes 256.
            colours.Add(image.Data[i] | (image.Data[i + 1] << 8) | (image.Data[i + 2] << 16));
        }
        Assert.True(colours.Count > 10, $"the screenshot is (nearly) one flat colour: {colours.Count} colours");
        Assert.Contains("main scene first frame after", r.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_up_lines_carry_their_time_and_a_broken_content_file_still_ends_the_run_with_1()
    {
        // The script waits for the first frame instead of counting frames, so a slow start does
        // not cut the run short before the lines checked below are written.
        var ok = await CanchaProcess.RunAsync(display.Display, data, "--script", Script("expect-log \"main scene first frame\" 30\nwait 0.2\nquit\n"));
        Assert.True(ok.ExitCode == 0, ok.ToString());
        Assert.Matches(@"\[\s*\d+ ms\] window open", ok.Log);
        Assert.Matches(@"\[\s*\d+ ms\] campaign server open on http://127\.0\.0\.1:\d+/", ok.Log);
        // its web host starts after the main scene's first frame, and before the host leaves
        Assert.Matches(@"campaign server listening on http://127\.0\.0\.1:\d+/", ok.Log);
        // Either outcome passes, because the number of samples depends on the graphics driver of
        // the machine.
        Assert.Matches(@"\[\s*\d+ ms\] anti-aliasing (off|\dx MSAA): ", ok.Log);
        // once the main scene shows, lines go out without a stamp
        Assert.Contains("\nframe statistics: ", ok.Log, StringComparison.Ordinal);

        var content = Path.Combine(data, "broken.json");
        File.WriteAllText(content, "{ not json");
        // The frame limit only bounds a run that wrongly accepts the file: it would then end by
        // itself and fail on the exit code below. The new data directory keeps the first run's
        // files out of it.
        var broken = await CanchaProcess.RunAsync(display.Display, CanchaProcess.NewDataDir(), "--content", content, "--frames", "600");
        Assert.True(broken.ExitCode == 1, broken.ToString());
        Assert.Contains("error: campaign server: ", broken.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("main scene first frame", broken.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_script_that_clicks_the_exit_control_ends_with_code_0()
    {
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script("# leave through the home menu\nclick menu-exit\nwait 5\n"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("quit requested (exit code 0)", r.Log, StringComparison.Ordinal);
        // the click quit the program; the wait after it never ran to its end
        Assert.DoesNotContain("script line 3", r.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Unload_shows_the_host_screen_which_opens_the_module_again_and_quits()
    {
        // A click takes a control's name or its shown text: "Abrir de nuevo" presses the host
        // screen's button by its label. Unloading a second time shows that the reopened module can
        // be closed like the first.
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script("""
            click menu-unload
            expect-log "module closed" 5
            click "Abrir de nuevo"
            click menu-unload
            click host-quit
            wait 5
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        // (the first load is a start-up line, after its time stamp)
        Assert.Equal(2, r.Log.Split('\n').Count(l => l.Contains("scene loaded: Main", StringComparison.Ordinal)));
        // The whole line must match, so a line that merely contains these words is not counted.
        // The scene lines above need Contains instead, because the first one begins with a time
        // stamp.
        Assert.Equal(2, r.Log.Split('\n').Count(l => l.Trim() == "module closed"));
    }

    [Fact]
    public async Task Escape_on_home_unloads_and_Escape_on_the_host_screen_quits()
    {
        var shot = Path.Combine(data, "closed.png");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script($"""
            expect-log "main scene first frame" 5
            wait 0.4
            key Escape
            expect-log "module closed" 5
            click "Módulo cerrado"
            screenshot {shot}
            key Escape
            wait 5
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("unload requested", r.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("script line 8: Wait", r.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row reaches the same quit button by another route: keyboard focus, a pointer moved and
    /// pressed, and a swipe whose midpoint, between (760, 420) and (860, 440), is (810, 430).
    /// </summary>
    [Theory]
    [InlineData("key Tab\nkey Right\nkey Enter")]
    [InlineData("move 700 400\npress 810 430\nrelease")]
    [InlineData("swipe 760 420 860 440 0.2")]
    public async Task Scripted_keys_and_pointer_reach_the_host_screen_like_real_ones(string steps)
    {
        // host-quit sits right of the centre of the 1280x720 window, at (810, 430) from the top-left; a control
        // takes no press in its first 0.3 s on screen, so the raw steps wait as a person would
        var shot = Path.Combine(data, "closed.png");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script($"click menu-unload\nexpect-log \"module closed\" 5\nscreenshot {shot}\nwait 0.4\n{steps}\nwait 5\n"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot));
        Assert.DoesNotContain("script line 6: Wait", r.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("script line 7: Wait", r.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("script line 8: Wait", r.Log, StringComparison.Ordinal);
    }

    /// <summary>Whether the pixel at (x, y) from the top-left is the fill of a button style (within a little rounding).</summary>
    private static bool FillAt(ImageResult image, int x, int y, System.Drawing.Color fill)
    {
        // Pixels are stored row by row with four bytes each, so (30, 20) in a 1280 pixel wide
        // image starts at (20 * 1280 + 30) * 4 = 102520. An x beyond the width would silently read
        // from the next row.
        var i = ((y * image.Width) + x) * 4;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        return Math.Abs(r - fill.R) <= 6 && Math.Abs(g - fill.G) <= 6 && Math.Abs(b - fill.B) <= 6;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_console_shows_what_a_person_needs_and_the_whole_log_only_with_verbose(bool verbose)
    {
        // the start whistle opens the sound device
        var script = Script("click menu-penalty\nclick penalty-start\nwait 0.5\nquit\n");
        string[] args = verbose ? ["--script", script, "--verbose"] : ["--script", script];
        var r = await CanchaProcess.RunAsync(display.Display, data, args);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("campaign server listening on http://127.0.0.1:", r.Output, StringComparison.Ordinal);
        Assert.Contains("frame statistics: ", r.Output, StringComparison.Ordinal);
        // the debug lines are always in the log file, on the console only when asked for
        Assert.Contains("scene loaded: Main (#1)", r.Log, StringComparison.Ordinal);
        // Comparing with the flag tests both directions: the line must be on the console with
        // --verbose and must be missing without it.
        Assert.Equal(verbose, r.Output.Contains("scene loaded: Main (#1)", StringComparison.Ordinal));
        Assert.Equal(verbose, r.Output.Contains("game event:", StringComparison.Ordinal));
        // Without /dev/snd the machine offers no sound device, and the notice must then appear
        // exactly once, with or without --verbose. Where the directory exists nothing is checked,
        // since a device may or may not open.
        if (!Directory.Exists("/dev/snd"))
        {
            Assert.Single(r.Output.Split('\n'), l => l.EndsWith("sound: no output device; the program runs silent", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Log_layout_gives_each_shown_controls_place_and_a_raw_click_there_presses_it()
    {
        // The space after the name keeps out controls whose longer names begin the same way.
        var first = await CanchaProcess.RunAsync(display.Display, data, "--log-layout", "--script", Script("expect-log \"layout: menu-trivia \" 10\nquit\n"));
        Assert.True(first.ExitCode == 0, first.ToString());
        var line = first.Output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("layout: menu-trivia ", StringComparison.Ordinal));
        // The four numbers are left, top, width and height. The line below takes the centre with
        // integer division, so 100 200 81 40 gives (140, 220).
        var v = line["layout: menu-trivia ".Length..].Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(4, v.Length);
        var (x, y) = (v[0] + v[2] / 2, v[1] + v[3] / 2);

        // The place measured in the first run is pressed in a second one. That holds because both
        // start from an empty data directory with the same window size, so the menu is laid out
        // alike. The line for trivia-KOV proves that the press opened the next screen.
        var r = await CanchaProcess.RunAsync(display.Display, CanchaProcess.NewDataDir(), "--log-layout", "--script", Script($"""
            expect-log "layout: menu-trivia " 10
            wait 0.4
            press {x} {y}
            release
            expect-log "layout: trivia-KOV " 5
            quit
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    [Fact]
    public async Task The_camera_answer_is_kept_when_the_module_is_opened_again_in_the_same_run()
    {
        // The second visit has no click on camera-allow: the answer from before the unload must
        // serve. Everything happens in one process, so this says nothing about a later start of
        // the program.
        var r = await CanchaProcess.RunAsync(display.Display, data, "--camera", "test-pattern", "--script", Script("""
            click menu-selfie
            click selfie-KOV
            click selfie-player-0
            click camera-allow
            expect-log "camera permission granted" 5
            key Escape
            wait 0.5
            click menu-unload
            expect-log "module closed" 5
            click host-open
            click menu-selfie
            click selfie-KOV
            click selfie-player-0
            expect-log "camera permission granted earlier in this run" 5
            quit
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Single(r.Log.Split('\n'), l => l.EndsWith("camera permission asked", StringComparison.Ordinal));
    }

    /// <summary>
    /// On a 1920 x 1080 screen the scale is 1.5, so the switch is sampled at (1920 - 48, 60) =
    /// (1872, 60). A layout kept to a 1280 x 720 corner would have nothing there.
    /// </summary>
    [Fact]
    public async Task Full_screen_fills_the_screen_at_its_own_size()
    {
        var shot = Path.Combine(data, "full.png");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--fullscreen", "--frames", "90", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Only the private server's screen size is known beforehand; a display that was already
        // set may have any size.
        if (display.StartedOwnServer)
        {
            Assert.Equal((1920, 1080), (image.Width, image.Height));
        }
        // the top-right target switch is drawn at the top right of the whole screen, not of a 1280x720 corner
        var scale = Math.Min(image.Width / 1280f, image.Height / 720f);
        // (its right end, clear of the label)
        Assert.True(FillAt(image, (int)(image.Width - (32 * scale)), (int)(40 * scale), Cancha.Module.Look.Theme.SecondaryButton.Fill), "the target switch is not at the top right of the screen");
    }

    [Fact]
    public async Task A_resized_window_lays_the_screens_out_at_its_new_size()
    {
        var shot = Path.Combine(data, "small.png");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script($"""
            wait 0.3
            resize 500 400
            wait 0.5
            screenshot {shot}
            quit
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((500, 400), (image.Width, image.Height));
        // "Trivia" sits right of and above the centre: its left end, clear of the label, at (35, 38) reference
        // pixels at the canvas's scale, the smaller of 500 / 1280 and 400 / 720
        var scale = 500f / 1280f;
        // The scale is 0.390625, as the width is the tighter side. From the centre (250, 200) the
        // sample lies 13.7 to the right and 14.8 up, which is pixel (263, 185); up is subtracted
        // because image rows count downwards.
        Assert.True(FillAt(image, (int)(250 + (35 * scale)), (int)(200 - (38 * scale)), Cancha.Module.Look.Theme.PrimaryButton.Fill), "the home menu is not laid out for 500x400");
    }

    /// <summary>
    /// Code 3 means the script was accepted and a step failed while running, unlike code 2 for a
    /// script refused before it starts. The 0.5 is the time the log line is given, kept short
    /// because it never comes.
    /// </summary>
    [Theory]
    [InlineData("click no-such-control", "script line 1: no shown element 'no-such-control'")]
    [InlineData("wait 0.1\nexpect-log \"never written\" 0.5", "script line 2: the debug log has no line with 'never written'")]
    public async Task A_script_expectation_that_fails_exits_with_code_3(string text, string message)
    {
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script(text));
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains(message, r.Errors, StringComparison.Ordinal);
    }
}

/// <summary>Runs that never open a window: no display, or a command line or script that is refused first.</summary>
public class NoWindowTests
{
    /// <summary>
    /// This class takes no XDisplay, so its tests need no X server.
    /// </summary>
    private readonly string data = CanchaProcess.NewDataDir();

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_fails()
    {
        var r = await CanchaProcess.RunAsync(null, data, "--frames", "5");
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("no display: set DISPLAY or run under xvfb-run (Debian package xvfb)", r.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are a value that is no number, an option that does not exist and a screen name that
    /// is not known. xUnit gathers each row's values into the params array, so rows may differ in
    /// length.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--what")]
    [InlineData("--screen", "nope")]
    public async Task A_bad_option_is_one_line_and_exit_code_2(params string[] args)
    {
        // no display either: a refused command line must not even get as far as looking for one
        var r = await CanchaProcess.RunAsync(null, data, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Errors.Trim().Split('\n'));
        Assert.StartsWith("error: ", r.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_script_line_is_refused_with_its_number_and_exit_code_2()
    {
        var script = Path.Combine(data, "bad.txt");
        File.WriteAllText(script, "wait 1\n\nclick menu-exit\nfly 3\n");
        var r = await CanchaProcess.RunAsync(null, data, "--script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("error: script line 4: unknown step 'fly'", r.Errors.Trim());
    }

    [Fact]
    public async Task Help_lists_the_options_and_exits_0()
    {
        // Help has to work without a display too, so a person on a bare terminal can read it.
        var r = await CanchaProcess.RunAsync(null, data, "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--token", "--api-base", "--data-dir", "--frames", "--screenshot", "--script" })
        {
            Assert.Contains(option, r.Output, StringComparison.Ordinal);
        }
    }
}
