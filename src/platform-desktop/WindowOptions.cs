namespace Cancha.Platform.Desktop;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Cancha";

    /// <summary>Anti-aliasing samples (0, 2, 4 or 8); null chooses from the GL driver.</summary>
    public int? Msaa { get; init; }

    /// <summary>Frame rate cap; 0 for none.</summary>
    public int FrameRateCap { get; init; } = 60;

    /// <summary>Where raylib's own messages go (the debug log file, not the console); null leaves them out.</summary>
    public Logging.DebugLog? Log { get; init; }

    /// <summary>The folder with fonts/; by default the assets folder next to the program.</summary>
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
