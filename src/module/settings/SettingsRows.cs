/*
 * Describes each adjustable setting as a SettingRow: how its value reads on screen and which
 * settings result from one step. All builds the rows, Cameras supplies the list that the camera
 * row steps through, and CameraName turns a camera choice into readable text. The step functions
 * change nothing themselves: they return a modified copy, which SettingsView.Step passes through
 * SettingsStore.Change to be applied and saved. Choices that come from a list go through
 * SettingRow.Cycle and wrap around, volumes stop at their ends, and on/off rows flip whichever way
 * the player steps.
 */
using System.Globalization;
using Cancha.Module.Texts;

namespace Cancha.Module.Settings;

/// <summary>The lines of "Ajustes", in screen order, with the values they offer.</summary>
public static class SettingsRows
{
    private static readonly IReadOnlyList<int> Volumes = Enumerable.Range(0, 11).Select(i => i * 10).ToList();
    /// <summary>
    /// The order is the stepping order: up from Expert wraps to Easy.
    /// </summary>
    private static readonly IReadOnlyList<KeeperDifficulty> Difficulties = [KeeperDifficulty.Easy, KeeperDifficulty.Normal, KeeperDifficulty.Expert];

    /// <summary>The rows, their values written in <paramref name="texts"/>; <paramref name="cameras"/> are the camera choices offered.</summary>
    public static IReadOnlyList<SettingRow> All(TextCatalogue texts, IReadOnlyList<string> cameras)
    {
        string OnOff(bool on) => on ? texts["settings.on"] : texts["settings.off"];
        string Percent(int n) => n.ToString(CultureInfo.InvariantCulture) + " %";
        // Moves by 10 and stops at 0 and 100 instead of wrapping: 95 goes up to 100, and 5 goes
        // down to 0. A step at the end yields equal settings, which SettingsStore.Change ignores,
        // so nothing is written.
        int Volume(int v, int step) => Math.Clamp(v + (10 * step), 0, 100);
        // List order is screen order. The ids are also matched in SettingsView.Describe, where a
        // row without a case is logged only as "changed". Difficulty and language build their text
        // keys from the value, so a new choice needs a matching text.
        return
        [
            new("master-volume", "settings.master-volume", s => Percent(s.MasterVolume), (s, d) => s with { MasterVolume = Volume(s.MasterVolume, d) }),
            new("effects-volume", "settings.effects-volume", s => Percent(s.EffectsVolume), (s, d) => s with { EffectsVolume = Volume(s.EffectsVolume, d) }),
            new("crowd-volume", "settings.crowd-volume", s => Percent(s.CrowdVolume), (s, d) => s with { CrowdVolume = Volume(s.CrowdVolume, d) }),
            new("music-volume", "settings.music-volume", s => Percent(s.MusicVolume), (s, d) => s with { MusicVolume = Volume(s.MusicVolume, d) }),
            new("mute", "settings.mute", s => OnOff(s.Muted), (s, _) => s with { Muted = !s.Muted }),
            new("fullscreen", "settings.fullscreen", s => OnOff(s.Fullscreen), (s, _) => s with { Fullscreen = !s.Fullscreen }),
            new("window-size", "settings.window-size", s => $"{s.WindowWidth} × {s.WindowHeight}", (s, d) =>
            {
                // Width and height are matched as a pair. A size that is not in the list, such as
                // one edited into the file, goes to the first entry whichever way the player
                // steps.
                var (w, h) = SettingRow.Cycle(PlayerSettings.WindowSizes, (s.WindowWidth, s.WindowHeight), d);
                return s with { WindowWidth = w, WindowHeight = h };
            }),
            new("msaa", "settings.msaa", s => s.Msaa switch
            {
                null => texts["settings.msaa-auto"],
                0 => texts["settings.msaa-none"],
                var n => $"{n}x",
            }, (s, d) => s with { Msaa = SettingRow.Cycle(PlayerSettings.MsaaChoices, s.Msaa, d) }),
            new("frame-cap", "settings.frame-cap", s => s.FrameRateCap == 0 ? texts["settings.frame-cap-none"] : s.FrameRateCap.ToString(CultureInfo.InvariantCulture),
                (s, d) => s with { FrameRateCap = SettingRow.Cycle(PlayerSettings.FrameRateCaps, s.FrameRateCap, d) }),
            new("text-size", "settings.text-size", s => Percent(s.TextSize), (s, d) => s with { TextSize = SettingRow.Cycle(PlayerSettings.TextSizes, s.TextSize, d) }),
            new("reduced-motion", "settings.reduced-motion", s => OnOff(s.ReducedMotion), (s, _) => s with { ReducedMotion = !s.ReducedMotion }),
            new("high-contrast", "settings.high-contrast", s => OnOff(s.HighContrast), (s, _) => s with { HighContrast = !s.HighContrast }),
            new("difficulty", "settings.difficulty", s => texts["settings.difficulty-" + SettingsFile.DifficultyName(s.Difficulty)],
                (s, d) => s with { Difficulty = SettingRow.Cycle(Difficulties, s.Difficulty, d) }),
            new("camera", "settings.camera", s => CameraName(texts, s.Camera), (s, d) => s with { Camera = SettingRow.Cycle(cameras, s.Camera, d) }),
            new("mirrored-preview", "settings.mirrored-preview", s => OnOff(s.MirroredPreview), (s, _) => s with { MirroredPreview = !s.MirroredPreview }),
            new("language", "settings.language", s => texts["settings.language-" + s.Language], (s, d) => s with { Language = SettingRow.Cycle(PlayerSettings.Languages, s.Language, d) }),
        ];
    }

    /// <summary>How a camera choice reads: the named choices in words, a webcam by its device, a file by its name.</summary>
    public static string CameraName(TextCatalogue texts, string camera) => camera switch
    {
        "auto" => texts["settings.camera-auto"],
        "none" => texts["settings.camera-none"],
        "test-pattern" => texts["settings.camera-test-pattern"],
        _ when camera.StartsWith("v4l2://", StringComparison.Ordinal) => camera["v4l2://".Length..],
        _ => Path.GetFileName(camera),
    };

    /// <summary>
    /// The camera choices: automatic, each webcam found under <paramref name="deviceFolder"/> (/dev/video*), the
    /// test pattern, none, and the one chosen now if it is none of these (a video file from the command line).
    /// </summary>
    public static IReadOnlyList<string> Cameras(string current, string deviceFolder = "/dev")
    {
        var list = new List<string> { "auto" };
        if (OperatingSystem.IsLinux() && Directory.Exists(deviceFolder))
        {
            try
            {
                list.AddRange(Directory.GetFiles(deviceFolder, "video*")
                    .Where(p => int.TryParse(Path.GetFileName(p)["video".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    .OrderBy(p => p.Length).ThenBy(p => p, StringComparer.Ordinal)
                    .Select(p => "v4l2://" + p));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // no list of webcams: the automatic choice still finds them
            }
        }
        list.Add("test-pattern");
        list.Add("none");
        // The current choice has to be in the list, or Cycle would not find it and the first step
        // either way would jump to "auto". Added last, a video file has "none" below it and wraps
        // up to "auto". A chosen webcam that is now unplugged is kept in the same way.
        if (!list.Contains(current))
        {
            list.Add(current);
        }
        return list;
    }
}
