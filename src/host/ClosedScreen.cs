using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Host;

/// <summary>
/// The host's own small screen, shown in the same window after the module unloads: "Módulo cerrado", a
/// button that starts a fresh module and one that quits (Escape too). It is a runtime of its own, so scripts click its
/// buttons (host-open, host-quit) like any other.
/// </summary>
public static class ClosedScreen
{
    public const string OpenButton = "host-open";
    public const string QuitButton = "host-quit";

    public static void Register(Runtime runtime, Action open, Action quit)
    {
        runtime.RegisterScene(0, new SceneDefinition("Host", scene =>
        {
            var canvas = scene.CreateCanvas("host-ui").Object;
            var panel = canvas.CreatePanel("host-background", Color.FromArgb(255, 28, 30, 36));
            panel.CreateLabel("host-title", T("Módulo cerrado"), new Vector2(0, 90), new Vector2(900, 70), 44);
            panel.CreateLabel("host-hint", T("Cancha"), new Vector2(0, 30), new Vector2(900, 36), 22, Color.FromArgb(255, 150, 160, 170));
            panel.CreateButton(OpenButton, T("Abrir de nuevo"), new Vector2(-170, -70), new Vector2(300, 60), open);
            panel.CreateButton(QuitButton, T("Salir"), new Vector2(170, -70), new Vector2(300, 60), quit);
            panel.Add<EscapeKey>().OnEscape.Add(quit);
        }));
        runtime.LoadSceneNow(0);
    }
}
