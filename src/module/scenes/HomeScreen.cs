using System.Drawing;
using System.Numerics;
using Cancha.Module.Shell;
using Cancha.Platform.Ar;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The module's home: the AR view over the image target, a hint to point the camera at the target while
/// it is lost, and, while it is tracked, the home menu. "Track" and "Lost" switch between the two.
/// </summary>
public static class HomeScreen
{
    public const string HintText = "Apunta la cámara a la imagen del objetivo";

    private static readonly Color TrackedColor = Color.FromArgb(255, 80, 220, 120);
    private static readonly Color LostColor = Color.FromArgb(255, 120, 120, 130);

    public static void Build(MainSceneParts parts)
    {
        var ar = BuildArView(parts);
        var home = parts.Canvas.CreatePanel("home");
        home.Add<NavScreen>(s =>
        {
            s.ScreenName = "home";
            s.Group = "main";
            s.StartsShown = parts.Settings.StartScreen is null or "home" or SettingsScreen.ScreenName;
        });

        // the target is the home's view: the games draw their own worlds where it lies
        ar.Target.SetActive(false);
        home.Add<ShownWithScreen>(v => v.view = ar.Target);

        var hint = home.CreatePanel("home-hint");
        var hintBar = hint.CreateImage("home-hint-bar", new Vector2(0, 40), new Vector2(900, 80), Color.FromArgb(200, 10, 16, 28), new Vector2(0.5f, 0));
        hintBar.Object.CreateLabel("home-hint-text", HintText, Vector2.Zero, new Vector2(880, 70), 30);

        var menu = home.CreatePanel("home-menu", Color.FromArgb(170, 12, 20, 34));
        var close = menu.Add<Close>();
        menu.CreateLabel("home-title", "Cancha", new Vector2(0, 260), new Vector2(900, 80), 60);
        var name = menu.CreateLabel("user-name", "", new Vector2(0, 190), new Vector2(900, 40), 30, Color.FromArgb(255, 255, 214, 90));
        menu.Add<UserNameLabel>(n => n.label = name);
        var route = menu.CreateLabel("data-folder", "", new Vector2(0, -300), new Vector2(1200, 30), 18, Color.FromArgb(255, 170, 180, 190));
        menu.Add<PrintRute>(p => p.text = route);

        var events = GameEvents.Of(parts.Scene.Runtime);
        var size = new Vector2(300, 64);
        menu.CreateButton("menu-penalty", "Penales", new Vector2(-170, 90), size, () => events.Show("penalty"));
        menu.CreateButton("menu-trivia", "Trivia", new Vector2(170, 90), size, () => events.Show("trivia"));
        menu.CreateButton("menu-videos", "Videos", new Vector2(-170, 10), size, () => events.Show("videos"));
        menu.CreateButton("menu-selfie", "Selfie", new Vector2(170, 10), size, ar.Events.SelfieMenu);
        menu.CreateButton("menu-unload", "Volver a la app", new Vector2(-170, -110), size, close.Unload);
        menu.CreateButton("menu-exit", "Salir", new Vector2(170, -110), size, close.Exit);
        menu.CreateButton("menu-settings", parts.Settings.Texts["home.settings"], new Vector2(0, -190), new Vector2(300, 56), () => events.Show(SettingsScreen.ScreenName));
        // Escape on the home leaves the module as "Volver a la app" does; the free-look camera keeps it for quitting
        if (!parts.Settings.FreeLook)
        {
            home.Add<EscapeKey>().OnEscape.Add(close.Unload);
        }

        // the desktop's stand-in for moving the phone: finds and loses the target, over the hint and the menu
        var toggle = home.CreateButton("ar-toggle", "Objetivo (T)", new Vector2(-120, -40), new Vector2(200, 48), ar.Tracker.ToggleTarget, 20, anchor: new Vector2(1, 1));

        // the real tracker, when there is a webcam (or --ar track): the camera picture behind the world
        var picture = parts.Scene.Create("ar-camera-picture").Add<BackgroundPicture>();
        picture.Object.SetActive(false);
        ar.Tracker.Object.Add<HomeArView>(v =>
        {
            v.settings = parts.Settings;
            v.tracker = ar.Tracker;
            v.target = ar.Target;
            v.menu = menu;
            v.background = picture;
            v.toggle = toggle.Object;
        });

        // the home's own reaction to tracking lives on an object that is always shown, so it hears "Track"
        // and "Lost" while another screen is up
        parts.Canvas.CreateRect("home-tracking", Vector2.Zero, Vector2.Zero).Add<HomeTrackingView>(v =>
        {
            v.menu = menu;
            v.hint = hint;
        });
    }

    /// <summary>What the AR view gives the screens: the tracker and the component that turns its notifications into game events.</summary>
    public sealed record ArParts(ArTracker Tracker, AR_GameEvents Events, SceneObject Target);

    private static ArParts BuildArView(MainSceneParts parts)
    {
        var scene = parts.Scene;
        var arCamera = scene.Create("ar-camera");
        var tracker = arCamera.Add<ArTracker>(t => t.StartsFound = parts.Settings.ArStartsFound);
        arCamera.Add<ArCameraFocus>();
        arCamera.Add<ArTrackingSwitch>();
        var events = arCamera.Add<AR_GameEvents>();
        tracker.OnTargetFound.Add(events.ARTracked);
        tracker.OnTargetLost.Add(events.ARLost);

        // the printed target's stand-in: the picture on the table, framed in green while tracked
        var target = scene.Create("ar-target");
        target.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Plane;
            m.Size = new Vector3(3f, 1f, 2f);
            m.Texture = TargetPicture();
        });
        var frame = scene.Create("ar-target-frame", target);
        var frameShape = frame.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.WireBox;
            m.Size = new Vector3(3.2f, 0.05f, 2.2f);
            m.Color = LostColor;
        });
        tracker.OnTargetFound.Add(() => frameShape.Color = TrackedColor);
        tracker.OnTargetLost.Add(() => frameShape.Color = LostColor);
        return new ArParts(tracker, events, target);
    }

    /// <summary>A picture with enough contrast to pass for a printed target: a border, a checker rim and two club discs.</summary>
    private static Texture TargetPicture()
    {
        const int w = 300, h = 200;
        var t = new Texture(w, h) { Name = "ar-target" };
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Color.FromArgb(255, 240, 240, 232);
                var edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                if (edge < 8)
                {
                    c = Color.FromArgb(255, 20, 20, 24);
                }
                else if (edge < 28 && ((x / 20) + (y / 20)) % 2 == 0)
                {
                    c = Color.FromArgb(255, 40, 40, 48);
                }
                else if (Disc(x, y, 105, 100, 48))
                {
                    c = Color.FromArgb(255, 200, 40, 40);
                }
                else if (Disc(x, y, 195, 100, 48))
                {
                    c = Color.FromArgb(255, 30, 90, 200);
                }
                var i = ((y * w) + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }
        t.SetPixels(px);
        return t;
    }

    private static bool Disc(int x, int y, int cx, int cy, int r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;
}
