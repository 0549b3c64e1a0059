namespace Cancha.Host.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_in_its_field()
    {
        var script = Path.GetTempFileName();
        var o = CommandLine.Parse([
            "--token", "t1", "--platform", "android", "--name", "Ana Peña", "--email", "ana@example.com", "--campaign", "c7",
            "--api-base", "https://api.example.com/", "--data-dir", "/tmp/d", "--cache-dir", "/tmp/c", "--photos-dir", "/tmp/p",
            "--width", "800", "--height", "600", "--fullscreen", "--msaa", "2", "--fps", "0", "--frames", "5", "--screenshot", "s.png", "--script", script,
            "--screen", "penalty", "--ar", "lost", "--free-look", "--camera", "test-pattern", "--record", "r.json",
            "--connect-timeout", "3", "--request-timeout", "12",
        ]);
        Assert.Equal(("t1", "android", "Ana Peña", "ana@example.com", "c7"), (o.Token, o.Platform, o.Name, o.Email, o.Campaign));
        Assert.Equal("https://api.example.com", o.ApiBase);
        Assert.Equal(("/tmp/d", "/tmp/c", "/tmp/p"), (o.DataDir, o.CacheDir, o.PhotosDir));
        Assert.Equal((800, 600, true, 5), (o.Width, o.Height, o.Fullscreen, o.Frames!.Value));
        Assert.Equal((2, 0), (o.Msaa!.Value, o.FrameRateCap));
        Assert.Equal(("s.png", script), (o.ScreenshotPath, o.ScriptPath));
        Assert.Equal(("penalty", false, true, "test-pattern", "r.json"), (o.Screen, o.ArFound!.Value, o.FreeLook, o.Camera, o.RecordPath));
        Assert.Equal((3, 12), (o.ConnectTimeout, o.RequestTimeout));
        Assert.True(o.WritesSession);
    }

    [Theory]
    [InlineData("--offline")]
    [InlineData("--offline", "--api-base", "http://127.0.0.1:5080")]
    [InlineData("--api-base", "http://localhost:5080", "--offline")]
    [InlineData("--api-base", "http://[::1]:5080", "--offline")]
    public void Offline_takes_the_local_server_or_a_service_on_this_machine(params string[] args) =>
        Assert.True(CommandLine.Parse(args).Offline);

    [Fact]
    public void No_options_give_the_defaults_and_write_no_session()
    {
        var o = CommandLine.Parse([]);
        Assert.Equal((1280, 720, false, "auto"), (o.Width, o.Height, o.Fullscreen, o.Camera));
        Assert.Null(o.ApiBase);
        Assert.Null(o.Frames);
        Assert.Null(o.Msaa);
        Assert.Equal(60, o.FrameRateCap);
        Assert.Equal((10, 30), (o.ConnectTimeout, o.RequestTimeout));
        Assert.False(o.WritesSession);
        Assert.Equal((null, null, 60f), (o.ArTrack, o.ArFound, o.CameraFieldOfView));
    }

    /// <summary>
    /// One option fills two fields. "track" gives ArTrack true and leaves ArFound null, since the
    /// tracker decides; "found" and "lost" give ArTrack false and put the fixed answer in ArFound.
    /// Without the option both are null.
    /// </summary>
    [Theory]
    [InlineData("track", true, null)]
    [InlineData("found", false, true)]
    [InlineData("lost", false, false)]
    public void The_AR_mode_chooses_the_tracker_or_the_stand_in_found_or_lost(string mode, bool track, bool? found)
    {
        var o = CommandLine.Parse(["--ar", mode, "--camera-fov", "75"]);
        Assert.Equal((track, found, 75f), (o.ArTrack!.Value, o.ArFound, o.CameraFieldOfView));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--width", "-5")]
    [InlineData("--height", "99999999999")]
    [InlineData("--name", "--frames", "3")]
    [InlineData("--api-base", "ftp://example.com")]
    [InlineData("--api-base", "not a url")]
    [InlineData("--ar", "maybe")]
    [InlineData("--lang", "fr")]
    [InlineData("--lang", "ES")]
    [InlineData("--camera-fov", "5")]
    [InlineData("--request-timeout", "0")]
    [InlineData("--camera-fov", "wide")]
    [InlineData("--msaa", "3")]
    [InlineData("--msaa", "16")]
    [InlineData("--fps", "-1")]
    [InlineData("--camera", "/no/such/clip.mp4")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--content", "/no/such/content.json")]
    [InlineData("--replay", "/no/such/match.json")]
    [InlineData("--screen", "nope")]
    [InlineData("--no-session", "--token", "t")]
    [InlineData("--offline", "--api-base", "https://api.example.com")]
    [InlineData("--api-base", "http://10.0.0.8:5080", "--offline")]
    public void A_bad_option_or_value_is_refused(params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// Each text fails one stage later than the one before: no recording header, then a header and
    /// seed with nothing after them, then a further line whose content cannot be read.
    /// </summary>
    [Theory]
    [InlineData("{\"goals\": 3}")]
    [InlineData("cancha-penalty-replay 1\nseed 4\n")]
    [InlineData("cancha-penalty-replay 1\nseed 4\nf nope\n")]
    public void A_replay_file_that_is_not_a_recording_is_refused_in_one_line(string text)
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, text);
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(["--replay", path]));
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Contains(path, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_is_taken_as_a_replay()
    {
        var recording = new Cancha.Module.Penalty.MatchRecording { Seed = 4 };
        // The recording needs at least one frame, because a header and seed alone are refused as a
        // replay.
        recording.Frames.Add((0.016f, new Cancha.Module.Penalty.PointerSample(false, false, false, System.Numerics.Vector2.Zero, 1280, 720)));
        var path = Path.GetTempFileName();
        File.WriteAllText(path, recording.ToText());
        Assert.Equal(path, CommandLine.Parse(["--replay", path]).ReplayPath);
    }

    [Fact]
    public void Every_screen_named_in_the_help_is_taken()
    {
        // Ties three things together: a screen added to Screens must also be accepted by Parse and
        // be mentioned in Usage, or this loop fails.
        foreach (var screen in CommandLine.Screens)
        {
            Assert.Equal(screen, CommandLine.Parse(["--screen", screen]).Screen);
            Assert.Contains(screen, CommandLine.Usage, StringComparison.Ordinal);
        }
    }
}
