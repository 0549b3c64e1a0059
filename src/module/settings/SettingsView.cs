using Cancha.Module.Scenes;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Settings;

/// <summary>
/// The "Ajustes" overlay's behaviour: a step control changes its setting (applied and saved at once), the
/// values read back what is in force every frame (F11 changes full screen from anywhere), and a change of
/// language or camera builds the scene again, opening on this screen.
/// </summary>
public sealed class SettingsView : Component
{
    public SettingsStore? Store { get; set; }
    public Button? Back { get; set; }

    private readonly List<(SettingRow Row, Label Value)> rows = new();

    public void Add(SettingRow row, Label value) => rows.Add((row, value));

    public override void OnEnabled()
    {
        // the keyboard starts on the first line's control, so Enter never falls through to the screen below
        if (rows.Count > 0 && rows[0].Value.Object.Parent?.FindInChildren<Button>() is { } first)
        {
            Runtime.Ui.Focus(first);
        }
    }

    public override void OnFrame()
    {
        if (Store is null)
        {
            return;
        }
        var s = Store.Current;
        foreach (var (row, value) in rows)
        {
            value.Text = row.Value(s);
        }
    }

    /// <summary>Moves a setting one step down (-1) or up (+1).</summary>
    public void Step(SettingRow row, int direction)
    {
        if (Store is null)
        {
            return;
        }
        var before = Store.Current;
        Store.Change(s => row.Step(s, direction));
        var after = Store.Current;
        Log.Info($"settings: {row.Id} is now {Describe(row.Id, after)}");
        if (before.Language != after.Language || before.Camera != after.Camera)
        {
            Rebuild();
        }
    }

    /// <summary>"Volver": hides the overlay; the screen under it is as it was.</summary>
    public void Close() => Object.Find<NavScreen>()?.Hide();

    private void Rebuild()
    {
        var settings = Runtime.Settings();
        settings.StartScreen = SettingsScreen.ScreenName;
        Runtime.LoadScene(ModuleBuild.MainScene);
    }

    /// <summary>A setting's value in the log's own words, never translated.</summary>
    private static string Describe(string id, PlayerSettings s) => id switch
    {
        "master-volume" => s.MasterVolume + " %",
        "effects-volume" => s.EffectsVolume + " %",
        "crowd-volume" => s.CrowdVolume + " %",
        "music-volume" => s.MusicVolume + " %",
        "mute" => s.Muted ? "on" : "off",
        "fullscreen" => s.Fullscreen ? "on" : "off",
        "window-size" => $"{s.WindowWidth}x{s.WindowHeight}",
        "msaa" => s.Msaa?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "auto",
        "frame-cap" => s.FrameRateCap == 0 ? "none" : s.FrameRateCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "text-size" => s.TextSize + " %",
        "reduced-motion" => s.ReducedMotion ? "on" : "off",
        "high-contrast" => s.HighContrast ? "on" : "off",
        "difficulty" => SettingsFile.DifficultyName(s.Difficulty),
        "camera" => s.Camera,
        "mirrored-preview" => s.MirroredPreview ? "on" : "off",
        "language" => s.Language,
        _ => "changed",
    };
}
