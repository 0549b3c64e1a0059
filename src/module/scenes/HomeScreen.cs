using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Shell;
using Cancha.Platform.Ar;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The module's home: the AR view over the image target, a hint to find the target while it is lost, and,
/// while it is tracked, the home menu on a card. "Track" and "Lost" switch between the two. Without a camera
/// (the stand-in) the stadium at dusk stands behind the menu and the hint says how to show the target.
/// </summary>
public static class HomeScreen
{
    public static string HintText => T("Apunta la cámara a la imagen del objetivo");

    /// <summary>The hint while the stand-in serves: there is no camera to point.</summary>
    public static string StandInHint => T("Sin cámara, el objetivo se simula: pulsa T o «Mostrar objetivo» para ver el menú");

    public static string ToggleShow => T("Mostrar objetivo (T)");
    public static string ToggleHide => T("Ocultar objetivo (T)");

    /// <summary>The stadium at dusk behind the stand-in's home, under the assets folder.</summary>
    public const string BackdropFile = "look/stadium-dusk.png";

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

        // a short sting of music as the module opens on its home
        var sting = new SoundLoader(parts.Assets, parts.Scene.Runtime).Source(home, "sounds/sting-home.wav", SoundGroups.Music, 0.7f);
        sting.PlayOnStart = true;

        // the target is the home's view: the games draw their own worlds where it lies
        ar.Target.SetActive(false);
        home.Add<ShownWithScreen>(v => v.View = ar.Target);

        var backdrop = BuildBackdrop(home, parts.Assets);
        var hint = BuildHint(home);
        var menu = BuildMenu(home, parts, ar);
        var toggle = BuildToggle(home, ar);

        // the real tracker, when there is a webcam (or --ar track): the camera picture behind the world
        var picture = parts.Scene.Create("ar-camera-picture").Add<BackgroundPicture>();
        picture.Object.SetActive(false);
        ar.Tracker.Object.Add<HomeArView>(v =>
        {
            v.Settings = parts.Settings;
            v.Tracker = ar.Tracker;
            v.Target = ar.Target;
            v.Menu = menu;
            v.Background = picture;
            v.Toggle = toggle.Object;
            v.Backdrop = backdrop;
            v.Card = menu.Children.FirstOrDefault(c => c.Name == "home-menu-card")?.Find<UiRect>();
            v.HintText = hint.Label;
        });

        // the home's own reaction to tracking lives on an object that is always shown, so it hears "Track"
        // and "Lost" while another screen is up
        parts.Canvas.CreateRect("home-tracking", Vector2.Zero, Vector2.Zero).Add<HomeTrackingView>(v =>
        {
            v.Menu = menu;
            v.Hint = hint.Panel;
            v.ToggleLabel = toggle.Label;
        });
    }

    /// <summary>The stadium at dusk over the whole window; the AR view hides it while the camera picture shows.</summary>
    private static SceneObject? BuildBackdrop(SceneObject home, AssetCache assets)
    {
        if (LookUi.PictureSprite(assets, BackdropFile) is not { } picture)
        {
            return null;
        }
        var backdrop = home.CreatePanel("home-backdrop");
        backdrop.Add<Image>(i => i.Sprite = picture);
        return backdrop;
    }

    private static (SceneObject Panel, Label Label) BuildHint(SceneObject home)
    {
        var hint = home.CreatePanel("home-hint");
        hint.Add<ScreenTransition>();
        var bar = hint.CreateCard("home-hint-bar", HomeLayout.HintBar, HomeLayout.HintBarSize, Theme.Scrim, new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        var text = bar.Object.CreateText("home-hint-text", StandInHint, Vector2.Zero, HomeLayout.HintBarSize - new Vector2(40, 12), Theme.Type.Label);
        text.Object.Require<UiRect>().Stretch(Theme.Space.Medium);
        return (hint, text);
    }

    /// <summary>The menu: a light veil over the view (the AR view lifts it over the camera picture) and the card with the crests, the greeting and the controls.</summary>
    private static SceneObject BuildMenu(SceneObject home, MainSceneParts parts, ArParts ar)
    {
        var menu = home.CreatePanel("home-menu", Color.FromArgb(70, Theme.Night));
        // found and lost, the menu and the hint take turns: each fades in as it comes
        menu.Add<ScreenTransition>();
        var close = menu.Add<Close>();
        var card = menu.CreateCard("home-menu-card", HomeLayout.CardCentre, HomeLayout.CardSize, Color.FromArgb(246, Theme.Surface)).Object;
        card.CreateText("home-title", T("Cancha"), HomeLayout.Title, HomeLayout.TitleSize, Theme.Type.Display, Theme.Ink, bold: true);
        card.CreateCrest("home-crest-KOV", Theme.Kovar, parts.Assets, HomeLayout.KovarCrest, HomeLayout.CrestSize);
        card.CreateCrest("home-crest-PLN", Theme.Planura, parts.Assets, HomeLayout.PlanuraCrest, HomeLayout.CrestSize);
        var name = card.CreateText("user-name", "", HomeLayout.UserName, HomeLayout.UserNameSize, Theme.Type.Body, Theme.Accent);
        menu.Add<UserNameLabel>(n => n.Label = name);
        // on a scrim of its own: over the camera picture the menu has no veil
        var routeBar = menu.CreateCard("data-folder-bar", HomeLayout.DataFolder, HomeLayout.DataFolderSize, Theme.Scrim, new Vector2(0.5f, 0)).Object;
        var route = routeBar.CreateText("data-folder", "", Vector2.Zero, HomeLayout.DataFolderSize, Theme.Type.Caption, Theme.InkMuted);
        menu.Add<DataFolderLabel>(p => p.Text = route);
        BuildMenuButtons(card, parts, ar, close);
        // Escape on the home leaves the module as "Volver a la app" does; the free-look camera keeps it for quitting
        if (!parts.Settings.FreeLook)
        {
            home.Add<EscapeKey>().OnEscape.Add(close.Unload);
        }
        return menu;
    }

    private static void BuildMenuButtons(SceneObject card, MainSceneParts parts, ArParts ar, Close close)
    {
        var events = GameEvents.Of(parts.Scene.Runtime);
        const float x = HomeLayout.ColumnX;
        var game = HomeLayout.GameButtonSize;
        card.CreateStyledButton("menu-penalty", T("Penales"), new Vector2(-x, HomeLayout.FirstRowY), game, Theme.PrimaryButton, () => events.Show("penalty"));
        card.CreateStyledButton("menu-trivia", T("Trivia"), new Vector2(x, HomeLayout.FirstRowY), game, Theme.PrimaryButton, () => events.Show("trivia"));
        card.CreateStyledButton("menu-videos", T("Videos"), new Vector2(-x, HomeLayout.SecondRowY), game, Theme.PrimaryButton, () => events.Show("videos"));
        card.CreateStyledButton("menu-selfie", T("Selfie"), new Vector2(x, HomeLayout.SecondRowY), game, Theme.PrimaryButton, ar.Events.SelfieMenu);
        card.CreateStyledButton("menu-scores", T("Tabla"), new Vector2(0, HomeLayout.ScoresRowY), HomeLayout.ScoresButtonSize, Theme.SecondaryButton, () => events.Show(ScoresScreen.ScreenName));
        card.CreateImage("home-menu-divider", HomeLayout.Divider, HomeLayout.DividerSize, Theme.Outline);
        var leave = HomeLayout.LeaveButtonSize;
        card.CreateStyledButton("menu-unload", T("Volver a la app"), new Vector2(-x, HomeLayout.LeaveRowY), leave, Theme.SecondaryButton, close.Unload);
        card.CreateStyledButton("menu-exit", T("Salir"), new Vector2(x, HomeLayout.LeaveRowY), leave, Theme.SecondaryButton, close.Exit);
        // "Ajustes" at the top left, across from the target's switch
        var menu = card.Parent!;
        menu.CreateStyledButton("menu-settings", parts.Settings.Texts["home.settings"], HomeLayout.Settings, HomeLayout.ToggleSize, Theme.SecondaryButton with { FontSize = Theme.Type.Small },
            () => events.Show(SettingsScreen.ScreenName), anchor: new Vector2(0, 1));
    }

    /// <summary>The desktop's stand-in for moving the phone: finds and loses the target, over the hint and the menu.</summary>
    private static Button BuildToggle(SceneObject home, ArParts ar) =>
        home.CreateStyledButton("ar-toggle", ToggleHide, HomeLayout.Toggle, HomeLayout.ToggleSize, Theme.SecondaryButton with { FontSize = Theme.Type.Small },
            ar.Tracker.ToggleTarget, anchor: new Vector2(1, 1));

    /// <summary>What the AR view gives the screens: the tracker and the component that turns its notifications into game events.</summary>
    public sealed record ArParts(ArTracker Tracker, ArGameEvents Events, SceneObject Target);

    private static ArParts BuildArView(MainSceneParts parts)
    {
        var scene = parts.Scene;
        var arCamera = scene.Create("ar-camera");
        var tracker = arCamera.Add<ArTracker>(t => t.StartsFound = parts.Settings.ArStartsFound);
        arCamera.Add<ArCameraFocus>();
        arCamera.Add<ArTrackingSwitch>();
        var events = arCamera.Add<ArGameEvents>();
        tracker.OnTargetFound.Add(events.ArTracked);
        tracker.OnTargetLost.Add(events.ArLost);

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
        BuildMenuBoard(scene, target);
        return new ArParts(tracker, events, target);
    }

    /// <summary>
    /// The board the menu stands on: a card-coloured slab with a gold rim lying on the target, posed with it, so
    /// the menu drawn over it sits on the target in the picture.
    /// </summary>
    private static void BuildMenuBoard(Scene scene, SceneObject target)
    {
        var board = scene.Create("ar-menu-board", target);
        board.LocalPosition = new Vector3(0, 0.04f, 0);
        board.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Box;
            m.Size = new Vector3(3.4f, 0.04f, 2.5f);
            m.Color = Theme.Surface;
        });
        scene.Create("ar-menu-board-rim", board).Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.WireBox;
            m.Size = new Vector3(3.46f, 0.06f, 2.56f);
            m.Color = Theme.Accent;
        });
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
                    c = Theme.Kovar.Primary;
                }
                else if (Disc(x, y, 195, 100, 48))
                {
                    c = Theme.Planura.Primary;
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
