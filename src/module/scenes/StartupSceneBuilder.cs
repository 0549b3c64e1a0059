using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>Build index 0: a title and a progress bar while the main scene loads in the background.</summary>
public static class StartupSceneBuilder
{
    public static void Build(Scene scene)
    {
        // in the theme's night, as the home that follows it: the assets are not read yet, so no pictures here
        scene.Create("startup-camera").Add<Camera3D>(c => c.ClearColor = Theme.Night);
        var canvas = scene.CreateCanvas("startup-ui").Object;
        canvas.CreatePanel("startup-background", Theme.Night);
        canvas.CreateText("startup-title", T("Cancha"), new Vector2(0, 80), new Vector2(800, 90), 72, Theme.Ink, bold: true);
        canvas.CreateText("startup-subtitle", T("Cargando..."), new Vector2(0, -10), new Vector2(800, 40), Theme.Type.Body, Theme.InkMuted);
        var bar = canvas.CreateSlider("load-bar", new Vector2(0, -80), new Vector2(640, 24));
        bar.Color = Theme.SurfaceRaised;
        bar.FillColor = Theme.Accent;
        canvas.Add<LoadAsyncWithBar>(l => l.BarSlider = bar);
    }
}
