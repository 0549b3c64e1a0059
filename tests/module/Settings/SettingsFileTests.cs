using System.Text;
using Cancha.Module.Settings;
using Cancha.Platform.Headless;
using Cancha.Platform.Logging;

namespace Cancha.Module.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string folder = HeadlessRunner.TempPaths().DataFolder;
    private readonly DebugLog log = new(echoToConsole: false);

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string FilePath => SettingsFile.PathIn(folder);

    public static TheoryData<string, string, string> Refused => new()
    {
        { "not JSON", "{\"version\": 1, \"masterVolume\": ", "not JSON" },
        { "an array", "[1, 2]", "not a JSON object" },
        { "no version", "{\"masterVolume\": 50}", "no version number" },
        { "a later version", "{\"version\": 2}", "version 2" },
        { "a volume above 100", "{\"version\": 1, \"masterVolume\": 101}", "'masterVolume' must be a whole number from 0 to 100" },
        { "a volume as text", "{\"version\": 1, \"musicVolume\": \"50\"}", "'musicVolume' must be a whole number" },
        { "a text size not offered", "{\"version\": 1, \"textSize\": 110}", "'textSize' must be one of 100, 125, 150" },
        { "an unknown difficulty", "{\"version\": 1, \"difficulty\": \"legend\"}", "'difficulty' must be easy, normal or expert" },
        { "a language without texts", "{\"version\": 1, \"language\": \"fr\"}", "'language' must be one of es, en" },
        { "an unknown member", "{\"version\": 1, \"cheats\": true}", "unknown member 'cheats'" },
        { "a member twice", "{\"version\": 1, \"muted\": true, \"muted\": false}", "'muted' is given twice" },
        { "a fraction for a whole number", "{\"version\": 1, \"frameRateCap\": 59.5}", "'frameRateCap' must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_cannot_be_used_is_set_aside_and_the_defaults_apply(string what, string content, string reason)
    {
        _ = what;
        File.WriteAllText(FilePath, content);
        var s = SettingsFile.Load(folder, log);
        Assert.Equal(new PlayerSettings(), s);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.True(log.Contains(reason), string.Join("\n", log.Lines));
        Assert.True(log.Contains("kept as settings.json.bad"));
    }

    [Fact]
    public void A_huge_file_is_refused_unread()
    {
        File.WriteAllText(FilePath, "{\"version\": 1, \"camera\": \"" + new string('x', SettingsFile.MaxBytes) + "\"}");
        Assert.Equal(new PlayerSettings(), SettingsFile.Load(folder, log));
        Assert.True(File.Exists(FilePath + ".bad"));
        Assert.True(log.Contains("larger than 64 KB"));
    }

    [Fact]
    public void Saved_settings_read_back_the_same_and_leave_no_temporary_file()
    {
        var s = new PlayerSettings
        {
            MasterVolume = 30, EffectsVolume = 0, CrowdVolume = 40, MusicVolume = 70, Muted = true, Fullscreen = true,
            WindowWidth = 1600, WindowHeight = 900, Msaa = 0, FrameRateCap = 0, TextSize = 150, ReducedMotion = true,
            HighContrast = true, Difficulty = KeeperDifficulty.Expert, Camera = "v4l2:///dev/video1", MirroredPreview = false,
            Language = "en", PenaltyLessonSeen = true, TriviaLessonSeen = true,
        };
        SettingsFile.Save(folder, s);
        // an older file is replaced whole
        SettingsFile.Save(folder, s with { MasterVolume = 31 });
        Assert.Equal(s with { MasterVolume = 31 }, SettingsFile.Load(folder, log));
        Assert.Equal([SettingsFile.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        // and the file is plain JSON a person can read
        Assert.Contains("\"difficulty\": \"expert\"", File.ReadAllText(FilePath, Encoding.UTF8), StringComparison.Ordinal);
    }

    [Fact]
    public void An_override_of_the_command_line_is_never_saved_unless_the_player_changes_that_setting()
    {
        SettingsFile.Save(folder, new PlayerSettings { MasterVolume = 50, Language = "es" });
        var store = SettingsStore.Open(folder, log, s => s with { Language = "en", Fullscreen = true });
        Assert.Equal(("en", true), (store.Current.Language, store.Current.Fullscreen));

        // a change of another setting keeps the file's language and window
        store.Change(s => s with { MasterVolume = 60 });
        var file = SettingsFile.Load(folder, log);
        Assert.Equal((60, "es", false), (file.MasterVolume, file.Language, file.Fullscreen));
        Assert.Equal("en", store.Current.Language);

        // switching full screen off while the command line had it on is the player's choice, and is saved
        store.Change(s => s with { Fullscreen = !s.Fullscreen });
        Assert.False(store.Current.Fullscreen);
        store.Change(s => s with { Fullscreen = true });
        Assert.True(SettingsFile.Load(folder, log).Fullscreen);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_change_for_the_run_and_says_so()
    {
        var blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "");
        var store = new SettingsStore(new PlayerSettings(), blocked, log);
        store.Change(s => s with { Muted = true });
        Assert.True(store.Current.Muted);
        Assert.True(log.Contains("settings: cannot write"));
    }
}
