using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Module.Scenes;

/// <summary>
/// The video showcase screen "videos": a panel per club with its category buttons ("videos-0" to "videos-8",
/// shown only for categories that hold videos), the player's area with thumbnail, loading sign, pause sign
/// and messages, the player's controls under it ("video-play", "video-stop", the timeline "video-timeline",
/// "video-mute", "video-volume", "video-captions", "video-fullscreen"), the carousel's "video-back" and
/// "video-next" beside the "1 de N" line, and "videos-exit" back to the home screen. One carousel per
/// category shares the one video player.
/// </summary>
public static class VideoScreen
{
    public const string ScreenName = "videos";
    public const string CatalogueFailed = "No se pudieron cargar los videos";
    public const string SessionRefused = "Tu sesión no es válida";

    /// <summary>Category numbers and their button texts, as the catalogue numbers them.</summary>
    public static readonly string[] CategoryTitles =
    [
        "Momentos Zorvel", "Detrás de cámaras", "Estadísticas", "Resumen de goles",
        "Alineación", "Acceso", "Estadísticas", "Resumen de goles", "Transmisiones",
    ];

    private static readonly Color KovColour = Theme.Kovar.Primary;
    private static readonly Color PlnColour = Theme.Planura.Primary;
    private static readonly Color AreaColour = Color.FromArgb(255, 6, 10, 18);
    private static readonly Color SignColour = Color.FromArgb(255, 255, 214, 90);

    public static void Build(MainSceneParts parts)
    {
        var scene = parts.Scene;
        var settings = parts.Settings;
        var startsHere = settings.StartScreen == ScreenName;

        // the catalogue lives outside the screen and is asked for when the screen opens (its checks fetch
        // it), so the other screens run without the service
        var catalogueObject = scene.Create("video-catalogue");
        var catalogue = catalogueObject.Add<GetVideoLinks>(g => g.getVideosOnAwake = false);
        if (startsHere)
        {
            catalogueObject.Add<ShowScreenAtStart>(s => s.screen = ScreenName);
        }

        var screen = parts.Canvas.CreatePanel(ScreenName, MainSceneBuilder.Background);
        screen.Add<NavScreen>(n =>
        {
            n.ScreenName = ScreenName;
            n.Group = "main";
            n.StartsShown = startsHere;
        });
        screen.CreateLabel("videos-title", "Videos", new Vector2(160, 318), new Vector2(720, 56), 42);

        // the player's area
        var area = screen.CreateRect("video-area", new Vector2(160, 40), new Vector2(720, 405));
        area.Add<Image>(i => i.Color = AreaColour);
        var surface = new RenderTexture(16, 9) { Name = "video surface" };
        // centred: the loader gives it the picture's own pixel size
        var thumbnail = area.CreateRect("video-thumbnail", Vector2.Zero, new Vector2(640, 360)).Add<Image>(i =>
        {
            i.Color = AreaColour;
            i.PreserveAspect = true;
        });
        var loader = area.CreateRect("video-thumbnail-loader", Vector2.Zero, Vector2.Zero).Add<LoadImageFromURL>(l => l.playeOnAwake = false);
        var display = area.CreatePanel("video-surface").Add<RawImage>(r =>
        {
            r.PreserveAspect = true;
            r.Enabled = false;
        });
        var pauseSign = area.CreateLabel("video-paused", "II  En pausa", new Vector2(0, 150), new Vector2(320, 50), 30, SignColour);
        pauseSign.Object.SetActive(false);
        var loading = area.CreateLabel("video-loading", "Cargando…", new Vector2(0, 0), new Vector2(360, 50), 32, SignColour);
        loading.Object.SetActive(false);
        var message = area.CreateLabel("video-message", "", new Vector2(0, -60), new Vector2(680, 80), 26);
        message.Object.SetActive(false);
        // a catalogue that could not be fetched says so in the player's area, with a way to ask again
        var failed = area.CreatePanel("videos-failed", AreaColour);
        var failedText = failed.CreateLabel("videos-failed-text", VideoScreen.CatalogueFailed, new Vector2(0, 40), new Vector2(680, 50), 30, SignColour);
        var retry = failed.CreateButton("videos-retry", "Reintentar", new Vector2(0, -50), new Vector2(240, 58), null, 26);
        failed.SetActive(false);
        var caption = screen.CreateLabel("video-caption", "Elige una categoría", new Vector2(196, -300), new Vector2(388, 40), 20, Color.FromArgb(255, 200, 208, 220));
        var captionStill = screen.CreateRect("video-caption-still", new Vector2(-30, -300), new Vector2(64, 36)).Add<Image>(i =>
        {
            i.PreserveAspect = true;
            i.Enabled = false;
        });

        var playerObject = screen.CreateRect("video-player", Vector2.Zero, Vector2.Zero);
        var player = playerObject.Add<VideoPlayer>(p =>
        {
            VideoTexts.Apply(p);
            // the catalogue's captions come from the network too: the same rule as its video links
            p.CaptionsOf = link => VideoShowcase.CaptionsOf(link) is { } captions && VideoLinkRule.Refusal(captions, [settings.AssetsFolder]) is null ? captions : null;
            p.Display = display;
            p.MessageLabel = message;
            p.Surface = surface;
            p.Location = VideoLocation.AbsolutePathOrUrl;
            p.AssetsFolder = settings.AssetsFolder;
        });
        var setup = area.Add<VideoPlayerSetup>(s =>
        {
            s.renderTexture = surface;
            s.rawImageVideo = display;
            s.imageThumbnail = thumbnail;
            s.loadImage = loader;
            s.player = player;
            // started by the first category, which gives it a thumbnail to fetch
            s.Enabled = false;
        });

        // the player's controls under the area, and the area's own signs for the next video and for offline
        var showcase = screen.Add<VideoShowcase>();
        VideoControlsBar.Build(screen, showcase, player);
        VideoControlsBar.BuildAreaSigns(area, showcase);
        var back = screen.CreateButton("video-back", "Anterior", new Vector2(-140, -300), new Vector2(120, 46), showcase.Back, 22).Object;
        var next = screen.CreateButton("video-next", "Siguiente", new Vector2(460, -300), new Vector2(120, 46), showcase.Next, 22).Object;
        back.SetActive(false);
        next.SetActive(false);
        screen.CreateButton("videos-exit", "Volver", new Vector2(560, 318), new Vector2(160, 50), showcase.Exit);
        screen.Add<EscapeKey>().OnEscape.Add(showcase.Exit);
        retry.OnClick.Add(showcase.Retry);

        // one carousel per category, all on the one player
        var carousels = new SetVideoLink[9];
        for (var n = 0; n <= 8; n++)
        {
            var number = n;
            var o = screen.CreateRect("carousel-" + n, Vector2.Zero, Vector2.Zero);
            o.Add<YouTubeStreamPlayer>();
            carousels[n] = o.Add<SetVideoLink>(c =>
            {
                c.listVideo = number;
                c.back = back;
                c.next = next;
                c.pause = pauseSign.Object;
            });
        }

        // the club panels
        var kov = BuildClubPanel(screen, "videos-kov", "Deportivo Kovar", "KOV", KovColour, new Vector2(-460, 190), [0, 1, 2, 3], showcase);
        var pln = BuildClubPanel(screen, "videos-pln", "Atlético Planura", "PLN", PlnColour, new Vector2(-460, -100), [4, 5, 6, 7, 8], showcase);
        kov.Panel.buttonMZ = kov.Buttons[0];
        kov.Panel.buttonDdC = kov.Buttons[1];
        kov.Panel.buttonEst = kov.Buttons[2];
        kov.Panel.buttonResGol = kov.Buttons[3];
        pln.Panel.buttonLineup = pln.Buttons[4];
        pln.Panel.buttonAcceT = pln.Buttons[5];
        pln.Panel.buttonEst = pln.Buttons[6];
        pln.Panel.buttonResGol = pln.Buttons[7];
        pln.Panel.buttonStreaming = pln.Buttons[8];

        showcase.catalogue = catalogue;
        showcase.carousels = carousels;
        showcase.panels = [kov.Panel, pln.Panel];
        showcase.player = player;
        showcase.setup = setup;
        showcase.loading = loading.Object;
        showcase.caption = caption;
        showcase.captionStill = captionStill;
        showcase.failed = failed;
        showcase.failedText = failedText;
        showcase.area = area;

        // full screen: the area and the controls move onto this layer over everything, which holds the keyboard
        var fullScreenView = screen.CreatePanel("video-fullscreen-view", Color.Black);
        fullScreenView.Add<ModalScope>();
        fullScreenView.SetActive(false);
        showcase.fullScreenView = fullScreenView;
    }

    private static (DynamicStreaming Panel, Dictionary<int, SceneObject> Buttons) BuildClubPanel(SceneObject screen, string name, string title, string team,
        Color colour, Vector2 top, int[] categories, VideoShowcase showcase)
    {
        var panel = screen.CreateRect(name, top, new Vector2(300, 60 + categories.Length * 52));
        var streaming = panel.Add<DynamicStreaming>(d => d.team = team);
        var height = 60 + categories.Length * 52;
        panel.CreateLabel(name + "-title", title, new Vector2(0, height / 2f - 24), new Vector2(300, 40), 28, colour == KovColour ? Theme.Kovar.Secondary : Color.FromArgb(255, 130, 230, 150));
        var buttons = new Dictionary<int, SceneObject>();
        for (var i = 0; i < categories.Length; i++)
        {
            var n = categories[i];
            var b = panel.CreateButton("videos-" + n, CategoryTitles[n], new Vector2(0, height / 2f - 76 - i * 52), new Vector2(280, 46), () => showcase.OpenCategory(n), 22);
            b.Styled(Theme.ClubButton(Theme.Club(team)) with { FontSize = 22 });
            // the still and the title of the entry the category opens with, left of and under its name
            var text = b.Label!.Rect!;
            text.Position = new Vector2(34, 8);
            text.Size = new Vector2(-76, -22);
            // a light edge, so a still in the club's own colour stands out from the button
            showcase.categoryStillEdges[n] = b.Object.CreateImage("videos-" + n + "-still-edge", new Vector2(-102, 0), new Vector2(68, 40), Color.FromArgb(160, Theme.Club(team).OnPrimary));
            showcase.categoryStillEdges[n]!.Enabled = false;
            showcase.categoryStills[n] = b.Object.CreateRect("videos-" + n + "-still", new Vector2(-102, 0), new Vector2(64, 36)).Add<Image>(i =>
            {
                i.PreserveAspect = true;
                i.Enabled = false;
            });
            showcase.categoryTitles[n] = b.Object.CreateLabel("videos-" + n + "-entry", "", new Vector2(34, -12), new Vector2(204, 18), 14, Theme.Club(team).OnPrimary);
            // shown once the catalogue says the category holds videos
            b.Object.SetActive(false);
            buttons[n] = b.Object;
        }
        return (streaming, buttons);
    }
}
