namespace Cancha.Host;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public bool Help { get; init; }

    // the session file's five members, in file order
    public string? Token { get; init; }
    public string? Platform { get; init; }
    public string? Name { get; init; }
    public string? Email { get; init; }
    public string? Campaign { get; init; }

    public string? ApiBase { get; init; }
    public string? DataDir { get; init; }
    public string? CacheDir { get; init; }
    public string? PhotosDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>--width or --height was given: the window size of settings.json does not apply this run.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>Samples of anti-aliasing (0, 2, 4 or 8); null lets the window choose from the GL driver.</summary>
    public int? Msaa { get; init; }

    /// <summary>Frame rate cap; 0 draws as fast as the machine allows.</summary>
    public int FrameRateCap { get; init; } = 60;

    public bool FrameRateCapGiven { get; init; }

    /// <summary>The on-screen language for this run ("es", "en"); null keeps the one in settings.json.</summary>
    public string? Language { get; init; }

    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>On exit, write every text of the last frame with its contrast against what is behind it.</summary>
    public string? ContrastReportPath { get; init; }
    public string? ScriptPath { get; init; }

    // switches handed on to the module
    public string? Screen { get; init; }
    public bool? ArFound { get; init; }

    /// <summary>Track the printed target in the camera picture (true), keep the stand-in (false), or decide by the webcam (null).</summary>
    public bool? ArTrack { get; init; }

    /// <summary>The camera's horizontal field of view in degrees.</summary>
    public float CameraFieldOfView { get; init; } = 60;
    public bool FreeLook { get; init; }
    public string Camera { get; init; } = "auto";

    public bool CameraGiven { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }

    /// <summary>Content file of the local campaign server.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Reach nothing beyond this machine (kiosks, tests): no YouTube, no pictures or videos on the internet.</summary>
    public bool Offline { get; init; }

    /// <summary>Seconds to connect to a service, and for a whole exchange with it.</summary>
    public int ConnectTimeout { get; init; } = 10;

    public int RequestTimeout { get; init; } = 30;

    /// <summary>Start without a session file: no guest session is written for the local server.</summary>
    public bool NoSession { get; init; }

    /// <summary>The whole debug log on the console, not only what a person needs.</summary>
    public bool Verbose { get; init; }

    /// <summary>The shown controls' places in the log (and on the console) each time a screen settles.</summary>
    public bool LogLayout { get; init; }

    public bool WritesSession => Token is not null || Platform is not null || Name is not null || Email is not null || Campaign is not null;
}
