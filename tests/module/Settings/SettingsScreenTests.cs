using Cancha.Module.Scenes;
using Cancha.Module.Settings;
using Cancha.Platform.Audio;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Settings;

public sealed class SettingsScreenTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly ModuleSettings settings;

    public SettingsScreenTests()
    {
        settings = new ModuleSettings { StartScreen = "home" };
        settings.Player = SettingsStore.Open(runner.Runtime.Paths.DataFolder, runner.Log);
        ModuleBuild.Register(runner.Runtime, settings);
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step(2);
    }

    public void Dispose() => runner.Dispose();

    private string Value(string id) => runner.Runtime.FindObject($"settings-{id}-value")!.Require<Label>().Text;

    [Fact]
    public void Ajustes_opens_from_home_steps_each_setting_and_what_it_saved_is_there_after_a_restart()
    {
        Assert.True(runner.Click("menu-settings"));
        runner.Step();
        Assert.NotNull(runner.Shown("settings-title"));
        Assert.Equal("80 %", Value("master-volume"));

        Assert.True(runner.Click("settings-master-volume-down"));
        Assert.True(runner.Click("settings-difficulty-up"));
        Assert.True(runner.Click("settings-text-size-up"));
        Assert.True(runner.Click("settings-reduced-motion-up"));
        runner.Step();
        Assert.Equal(("70 %", "Experto", "125 %", "Sí"), (Value("master-volume"), Value("difficulty"), Value("text-size"), Value("reduced-motion")));
        // the text size is the UI's from the next frame
        Assert.Equal(1.25f, runner.Runtime.Ui.TextScale);
        // a sound starts at the new master volume
        Assert.Equal(0.7f, SoundMixer.Of(runner.Runtime, SoundGroups.Effects), 3);

        var reread = SettingsStore.Open(runner.Runtime.Paths.DataFolder, runner.Log).Current;
        Assert.Equal((70, KeeperDifficulty.Expert, 125, true), (reread.MasterVolume, reread.Difficulty, reread.TextSize, reread.ReducedMotion));
    }

    [Fact]
    public void The_keyboard_alone_changes_a_setting_and_Escape_closes_the_overlay_over_the_home()
    {
        Assert.True(runner.Click("menu-settings"));
        runner.RunFor(UiSystem.PressDelaySeconds);
        // the focus starts on the first line's step down; Tab moves to its step up
        runner.Tap(Key.Tab);
        runner.Tap(Key.Enter);
        runner.Step();
        Assert.Equal("90 %", Value("master-volume"));
        runner.Tap(Key.Escape);
        runner.Step();
        Assert.Null(runner.Shown("settings-title"));
        Assert.NotNull(runner.Shown("menu-penalty"));
    }

    [Fact]
    public void Switching_the_language_builds_the_screens_again_in_English_and_keeps_the_log_in_its_own_words()
    {
        Assert.True(runner.Click("menu-settings"));
        Assert.True(runner.Click("settings-language-up"));
        runner.Step(3);
        Assert.NotNull(runner.Shown("Settings"));
        Assert.Equal("Kids", SettingsRows.All(settings.Texts, ["auto"]).Single(r => r.Id == "difficulty").Value(settings.Player.Current with { Difficulty = KeeperDifficulty.Easy }));
        Assert.True(runner.Log.Contains("settings: language is now en"));
        Assert.Equal("en", SettingsStore.Open(runner.Runtime.Paths.DataFolder, runner.Log).Current.Language);
    }

    public static TheoryData<string> Rows => new(SettingsRows.All(Cancha.Module.Texts.TextCatalogue.For("es"), ["auto"]).Select(r => r.Id));

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_line_steps_its_value_down_by_mouse_says_the_new_one_and_saves_it(string id)
    {
        Assert.True(runner.Click("menu-settings"));
        var before = Value(id);
        Assert.True(runner.Click($"settings-{id}-down"));
        // a new language or camera builds the screens again
        runner.Step(3);
        Assert.NotEqual(before, Value(id));
        Assert.NotEqual(new PlayerSettings(), SettingsStore.Open(runner.Runtime.Paths.DataFolder, runner.Log).Current);
    }
}
