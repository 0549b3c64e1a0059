/*
 * Builds the loading scene: a camera, and a canvas with a background, two labels and a progress
 * slider. The slider is handed to LoadAsyncWithBar, added last because it needs the finished bar.
 */
using System.Drawing;
using System.Numerics;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>Build index 0: a title and a progress bar while the main scene loads in the background.</summary>
public static class StartupSceneBuilder
{
    public static void Build(Scene scene)
    {
        // The same colour as the background panel below, so no edge shows where the panel does not
        // cover the view.
        scene.Create("startup-camera").Add<Camera3D>(c => c.ClearColor = Color.FromArgb(255, 10, 40, 28));
        var canvas = scene.CreateCanvas("startup-ui").Object;
        canvas.CreatePanel("startup-background", Color.FromArgb(255, 10, 40, 28));
        canvas.CreateLabel("startup-title", "Cancha", new Vector2(0, 80), new Vector2(800, 90), 72);
        canvas.CreateLabel("startup-subtitle", "Cargando...", new Vector2(0, -10), new Vector2(800, 40), 28, Color.FromArgb(255, 200, 220, 210));
        var bar = canvas.CreateSlider("load-bar", new Vector2(0, -80), new Vector2(640, 24));
        canvas.Add<LoadAsyncWithBar>(l => l.barSlider = bar);
    }
}
