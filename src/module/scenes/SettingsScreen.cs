using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Settings;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// "Ajustes": an overlay over whatever screen opened it (the home menu, the penalty pause menu), on a canvas of
/// its own above the others, so the screen under it keeps its state. Every line has its name, its value and a
/// control on each side that steps the value down or up; changes apply and are saved at once.
/// </summary>
public static class SettingsScreen
{
    public const string ScreenName = "settings";

    /// <summary>Above the main canvas and its prompts.</summary>
    public const int CanvasOrder = 50;

    private const int RowsPerColumn = 8;
    private const float ColumnX = 310;
    private const float FirstRowY = 224;
    private const float RowStep = 60;
    private static readonly Vector2 StepSize = new(52, 46);
    private static readonly Color NameColour = Color.FromArgb(255, 230, 234, 240);
    private static readonly Color NoteColour = Color.FromArgb(255, 200, 208, 220);

    public static void Build(MainSceneParts parts)
    {
        var texts = parts.Settings.Texts;
        var store = parts.Settings.Player;
        var canvas = parts.Scene.CreateCanvas("settings-ui", CanvasOrder).Object;
        var screen = canvas.CreatePanel(ScreenName, Color.FromArgb(255, 10, 18, 30));
        screen.Add<ModalScope>();
        screen.Add<NavScreen>(s =>
        {
            s.ScreenName = ScreenName;
            s.StartsShown = parts.Settings.StartScreen == ScreenName;
        });
        var title = screen.CreateLabel("settings-title", texts["settings.title"], new Vector2(0, 304), new Vector2(700, 60), 44, Theme.Accent);
        title.Bold = true;

        var view = screen.Add<SettingsView>(v => v.Store = store);
        var rows = SettingsRows.All(texts, SettingsRows.Cameras(store.Current.Camera));
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var x = i < RowsPerColumn ? -ColumnX : ColumnX;
            var y = FirstRowY - (i % RowsPerColumn * RowStep);
            var line = screen.CreateRect("settings-" + row.Id, new Vector2(x, y), new Vector2(600, 54));
            line.CreateLabel("settings-" + row.Id + "-name", texts[row.NameKey], new Vector2(-150, 0), new Vector2(296, 54), 22, NameColour, TextAlign.Left);
            line.CreateButton("settings-" + row.Id + "-down", "<", new Vector2(36, 0), StepSize, () => view.Step(row, -1), 26);
            var value = line.CreateLabel("settings-" + row.Id + "-value", row.Value(store.Current), new Vector2(156, 0), new Vector2(176, 54), 22);
            value.Bold = true;
            line.CreateButton("settings-" + row.Id + "-up", ">", new Vector2(276, 0), StepSize, () => view.Step(row, 1), 26);
            view.Add(row, value);
        }
        screen.CreateLabel("settings-note", texts["settings.note"], new Vector2(0, -262), new Vector2(1160, 40), 18, NoteColour);
        var back = screen.CreateButton("settings-back", texts["settings.back"], new Vector2(0, -318), new Vector2(260, 52), view.Close, 26);
        screen.Add<EscapeKey>().OnEscape.Add(view.Close);
        view.Back = back;
    }
}
