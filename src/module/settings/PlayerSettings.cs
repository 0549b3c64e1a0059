using Cancha.Platform.Audio;

namespace Cancha.Module.Settings;

/// <summary>
/// What the player chose in "Ajustes", as saved in settings.json. Volumes are percentages; a null
/// <see cref="Msaa"/> lets the window choose from the GL driver.
/// </summary>
public sealed record PlayerSettings
{
    public const int FileVersion = 1;

    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];
    public static IReadOnlyList<string> Languages => Texts.TextCatalogue.Languages;
    public static readonly IReadOnlyList<int?> MsaaChoices = [null, 0, 2, 4, 8];
    public static readonly IReadOnlyList<int> FrameRateCaps = [30, 60, 120, 144, 0];
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    public int MasterVolume { get; init; } = 80;
    public int EffectsVolume { get; init; } = 100;
    public int CrowdVolume { get; init; } = 100;
    public int MusicVolume { get; init; } = 100;
    public bool Muted { get; init; }

    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public int? Msaa { get; init; }
    public int FrameRateCap { get; init; } = 60;

    /// <summary>Text size in percent: 100, 125 or 150.</summary>
    public int TextSize { get; init; } = 100;
    public bool ReducedMotion { get; init; }
    public bool HighContrast { get; init; }

    public KeeperDifficulty Difficulty { get; init; } = KeeperDifficulty.Normal;

    /// <summary>"auto", "none", "test-pattern", a webcam ("v4l2:///dev/video1") or a video file.</summary>
    public string Camera { get; init; } = "auto";
    public bool MirroredPreview { get; init; } = true;

    /// <summary>"es" or "en".</summary>
    public string Language { get; init; } = "es";

    /// <summary>The penalty screen's swipe lesson has been shown.</summary>
    public bool PenaltyLessonSeen { get; init; }

    /// <summary>The trivia club picker's line on rounds has been shown.</summary>
    public bool TriviaLessonSeen { get; init; }

    /// <summary>The volume a sound of <paramref name="group"/> plays at, 0 to 1 (master, group and mute together).</summary>
    public float VolumeOf(string group)
    {
        if (Muted)
        {
            return 0;
        }
        var part = group switch
        {
            SoundGroups.Crowd => CrowdVolume,
            SoundGroups.Music => MusicVolume,
            _ => EffectsVolume,
        };
        return MasterVolume / 100f * (part / 100f);
    }
}
