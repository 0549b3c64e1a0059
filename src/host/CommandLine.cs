/*
 * Turns the command-line arguments into a HostOptions value, or throws a UsageException. Parse
 * walks the arguments once, and each option lays its value over the options gathered so far,
 * mostly through a small checking method that returns the accepted value or throws. Options that
 * contradict each other are looked for only after the walk, so their order does not matter. Some
 * checks read the disk: files to be read must exist, and a replay is parsed in full. Settings from
 * settings.json are not seen here; HostApp combines them with the result later.
 */
using System.Globalization;

namespace Cancha.Host;

/// <summary>Reads the host's command line; every fault is a <see cref="UsageException"/> naming the option.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text that nothing checks against the code: an option, range, default or screen name
    /// changed elsewhere has to be changed here by hand as well. The raw string drops the
    /// indentation of its closing quotes.
    /// </summary>
    public const string Usage = """
        usage: cancha [options]

        session file (written into the data folder when any is given):
          --token TOKEN        the user's bearer token, without "Bearer "
          --platform NAME      --name NAME      --email ADDRESS      --campaign NAME
          --no-session         start without a session (otherwise, with none given and no file, the local server's guest)
        folders and services:
          --api-base URL       Campaign API base URL (default: a local campaign server on a free loopback port)
          --offline            reach nothing beyond this machine (no YouTube, no pictures or videos on the internet)
          --content FILE       content file of the local campaign server
          --data-dir DIR       persistent data folder (default: the per-user data folder)
          --cache-dir DIR      temporary cache folder
          --photos-dir DIR     where the selfie keeps every photo (default: the pictures folder's Cancha)
          --connect-timeout S  seconds to connect to a service (default 10)
          --request-timeout S  seconds for a whole exchange with a service, body included (default 30)
        window:
          --width N  --height N  --fullscreen   (each, as the two below, overrides settings.json for this run)
          --msaa 0|2|4|8       anti-aliasing samples (default: none on a software GL driver, 4 on a hardware one)
          --fps N              frame rate cap (default 60; 0 for none)
        module switches:
          --lang es|en         the language of the screens (default: the one in settings.json, else es)
          --screen NAME        open a screen at start (home, penalty, trivia, trivia-test, videos, selfie, settings)
          --ar track|found|lost
                               track the printed target in the camera picture (the default with a
                               webcam), or the stand-in target, found or lost when tracking starts
          --camera-fov DEGREES the camera's horizontal field of view (default 60)
          --free-look          the developer's free-look camera
          --camera auto|none|test-pattern|FILE   camera source of the selfie and the AR view
          --record PATH        record the penalty match      --replay PATH   replay a recorded match
        automation:
          --frames N           stop after N frames with exit code 0
          --screenshot PATH    save the last drawn frame as PNG on exit
          --contrast-report PATH  on exit, each text of the last frame with its contrast against its background
          --script PATH        run an automation script (see README)
          --verbose            every line of the debug log on the console too (it is always in cancha.log)
          --log-layout         write "layout: NAME X Y W H" for each shown control whenever a screen is laid out
          --help               this text
        environment: CANCHA_DEFAULT_BEARER  the Authorization value sent when no session is read
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        // Options not named on the command line keep the values HostOptions starts with.
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Called only by the options that take a value. It moves i onto that value, and the
            // loop's own increment then steps past it: with "--width 800 --offline", i goes from 0
            // to 1 here and the next round starts at 2.
            string Value()
            {
                // Another option is not taken for a value, so "--token --offline" fails with
                // "--token needs a value". A bare "--" and words with a single dash do pass:
                // "--fps -5" reaches Int, whose message names the allowed range.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    throw new UsageException($"{arg} needs a value");
                }
                return args[++i];
            }
            // A repeated option replaces its earlier value, so the last one wins. The Given flags
            // record that a value was typed, which the number alone cannot show; HostApp.Overrides
            // lets only such values override the player's settings. The two catch-all arms must
            // stay last, the one for a leading dash first, or they would take known options and
            // the wrong message would appear.
            o = arg switch
            {
                "--help" or "-h" => o with { Help = true },
                "--token" => o with { Token = Value() },
                "--platform" => o with { Platform = Value() },
                "--name" => o with { Name = Value() },
                "--email" => o with { Email = Value() },
                "--campaign" => o with { Campaign = Value() },
                "--no-session" => o with { NoSession = true },
                "--api-base" => o with { ApiBase = ApiBase(arg, Value()) },
                "--offline" => o with { Offline = true },
                "--data-dir" => o with { DataDir = Folder(arg, Value()) },
                "--cache-dir" => o with { CacheDir = Folder(arg, Value()) },
                "--photos-dir" => o with { PhotosDir = Folder(arg, Value()) },
                "--width" => o with { Width = Int(arg, Value(), 64, 16384), SizeGiven = true },
                "--height" => o with { Height = Int(arg, Value(), 64, 16384), SizeGiven = true },
                "--fullscreen" => o with { Fullscreen = true },
                "--msaa" => o with { Msaa = Msaa(Value()) },
                "--fps" => o with { FrameRateCap = Int(arg, Value(), 0, 1000), FrameRateCapGiven = true },
                "--lang" => o with { Language = Language(Value()) },
                "--frames" => o with { Frames = Int(arg, Value(), 1, int.MaxValue) },
                "--screenshot" => o with { ScreenshotPath = NonEmpty(arg, Value()) },
                "--contrast-report" => o with { ContrastReportPath = NonEmpty(arg, Value()) },
                "--script" => o with { ScriptPath = ExistingFile(arg, Value()) },
                "--screen" => o with { Screen = Screen(Value()) },
                "--ar" => Ar(o, Value()),
                "--camera-fov" => o with { CameraFieldOfView = Int(arg, Value(), 10, 170) },
                "--free-look" => o with { FreeLook = true },
                "--verbose" => o with { Verbose = true },
                "--log-layout" => o with { LogLayout = true },
                "--camera" => o with { Camera = CameraSource(Value()), CameraGiven = true },
                "--record" => o with { RecordPath = NonEmpty(arg, Value()) },
                "--replay" => o with { ReplayPath = Replay(arg, Value()) },
                "--content" => o with { ContentPath = ExistingFile(arg, Value()) },
                "--connect-timeout" => o with { ConnectTimeout = Int(arg, Value(), 1, 600) },
                "--request-timeout" => o with { RequestTimeout = Int(arg, Value(), 1, 3600) },
                _ when arg.StartsWith('-') => throw new UsageException($"unknown option {arg} (see --help)"),
                _ => throw new UsageException($"unexpected argument '{arg}' (see --help)"),
            };
        }
        // HostApp starts the local campaign server only when no API base is given, so the content
        // file would have no reader.
        if (o.ApiBase is not null && o.ContentPath is not null)
        {
            throw new UsageException("--content is for the local campaign server; it cannot go with --api-base");
        }
        // ApiBase has already passed as an absolute URL, so its host can be read here. Without
        // --api-base there is nothing to compare, since the host then runs its own local server.
        if (o.Offline && o.ApiBase is not null && !Cancha.Platform.Net.NetworkReach.IsLoopbackHost(new Uri(o.ApiBase).Host))
        {
            throw new UsageException($"--offline reaches only this machine, and --api-base {o.ApiBase} is not on it");
        }
        // One side asks for a session file to be written and the other for a start without one.
        if (o.NoSession && o.WritesSession)
        {
            throw new UsageException("--no-session cannot go with --token, --platform, --name, --email or --campaign");
        }
        return o;
    }

    /// <summary>The screens the module can open at start.</summary>
    public static readonly IReadOnlyList<string> Screens = ["home", "penalty", "trivia", "trivia-test", "videos", "selfie", "settings"];

    /// <summary>
    /// The match is exact and case-sensitive, and the message is built from the same list, so a
    /// screen added to Screens is accepted and named here at once.
    /// </summary>
    private static string Screen(string value) =>
        Screens.Contains(value) ? value : throw new UsageException($"--screen takes {string.Join(", ", Screens)}, not '{value}'");

    /// <summary>A replay must be a recording: read now, so a wrong file is refused before any window opens.</summary>
    private static string Replay(string option, string value)
    {
        // Called for its check alone, so that a missing file gets its own message instead of a
        // read error.
        ExistingFile(option, value);
        try
        {
            // The size is looked at before the text is read, so a huge file picked by mistake is
            // never loaded into memory.
            if (new FileInfo(value).Length > MaxReplayBytes)
            {
                throw new UsageException($"{option}: '{value}' is too large to be a penalty recording");
            }
            // The parsed recording only proves that the file is usable and is then dropped; the
            // option keeps the path. A well-formed recording without frames is refused too.
            var recording = Cancha.Module.Penalty.MatchRecording.Parse(File.ReadAllText(value));
            return recording.Frames.Count > 0 ? value : throw new UsageException($"{option}: '{value}' holds no recorded frames");
        }
        catch (InvalidDataException ex)
        {
            throw new UsageException($"{option}: '{value}' is not a penalty recording: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reached even though the file exists, for instance when it is locked, may not be
            // read, or disappears after the check.
            throw new UsageException($"{option}: '{value}' cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// 268,435,456 bytes; a file of exactly this size is still accepted.
    /// </summary>
    private const long MaxReplayBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Value only makes sure that an argument is there, so an empty or blank one, as in
    /// --screenshot "", is caught here. An accepted value is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} needs a value") : value;

    /// <summary>
    /// Both limits are included. Text such as "800.5" or "1,000" and numbers too big for an int
    /// fail to parse and get the same message as a value out of range.
    /// </summary>
    private static int Int(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new UsageException($"{option} takes a whole number from {min} to {max}, not '{value}'");
        }
        return n;
    }

    private static string ApiBase(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || !string.IsNullOrEmpty(uri.Query))
        {
            throw new UsageException($"{option} takes an http or https URL, not '{value}'");
        }
        return value.TrimEnd('/');
    }

    /// <summary>
    /// The folder need not exist yet; only a path that is already a file is refused.
    /// </summary>
    private static string Folder(string option, string value)
    {
        NonEmpty(option, value);
        if (File.Exists(value))
        {
            throw new UsageException($"{option} takes a folder, and '{value}' is a file");
        }
        return value;
    }

    /// <summary>
    /// A folder counts as no such file here. A relative path is checked against the working
    /// directory and returned unchanged.
    /// </summary>
    private static string ExistingFile(string option, string value)
    {
        NonEmpty(option, value);
        return File.Exists(value) ? value : throw new UsageException($"{option}: no such file '{value}'");
    }

    /// <summary>
    /// The accepted languages come from the text catalogue, so one added there works here without a
    /// change.
    /// </summary>
    private static string Language(string value) =>
        Cancha.Module.Texts.TextCatalogue.Languages.Contains(value)
            ? value
            : throw new UsageException($"--lang takes {string.Join(" or ", Cancha.Module.Texts.TextCatalogue.Languages)}, not '{value}'");

    /// <summary>
    /// Compared as text, so "04" or "+4" is refused along with counts outside the list. When the
    /// option is absent, the player's setting applies.
    /// </summary>
    private static int Msaa(string value) => value switch
    {
        "0" => 0,
        "2" => 2,
        "4" => 4,
        "8" => 8,
        _ => throw new UsageException($"--msaa takes 0, 2, 4 or 8, not '{value}'"),
    };

    /// <summary>
    /// Sets both fields in each case, so a later --ar fully replaces an earlier one: "--ar found
    /// --ar track" leaves no found state behind. HostApp.NewSettings reads the null from "track" as
    /// found.
    /// </summary>
    private static HostOptions Ar(HostOptions o, string value) => value switch
    {
        "track" => o with { ArTrack = true, ArFound = null },
        "found" => o with { ArTrack = false, ArFound = true },
        "lost" => o with { ArTrack = false, ArFound = false },
        _ => throw new UsageException($"--ar takes track, found or lost, not '{value}'"),
    };

    /// <summary>
    /// The three words are tried before the disk, so a video file named "none" has to be given as
    /// "./none". A file is only checked for existence; its content is not looked at here.
    /// </summary>
    private static string CameraSource(string value) => value switch
    {
        "auto" or "none" or "test-pattern" => value,
        _ when File.Exists(value) => value,
        _ => throw new UsageException($"--camera takes auto, none, test-pattern or a video file, and '{value}' is none of them"),
    };
}
