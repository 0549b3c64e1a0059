using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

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
    public static string CatalogueFailed => T("No se pudieron cargar los videos");
    public static string SessionRefused => T("Tu sesión no es válida");

    /// <summary>Category numbers and their button texts, as the catalogue numbers them.</summary>
    public static readonly string[] CategoryTitles =
    [
        T("Momentos Zorvel"), T("Detrás de cámaras"), T("Estadísticas"), T("Resumen de goles"),
        T("Alineación"), T("Acceso"), T("Estadísticas"), T("Resumen de goles"), T("Transmisiones"),
    ];

    private static readonly Color KovColour = Theme.Kovar.Primary;
    private static readonly Color PlnColour = Theme.Planura.Primary;
    private static readonly Color AreaColour = Color.FromArgb(255, 6, 10, 18);
    private static readonly Color SignColour = Color.FromArgb(255, 255, 214, 90);

    public static void Build(MainSceneParts parts)
    {
        var startsHere = parts.Settings.StartScreen == ScreenName;
        var catalogue = BuildCatalogue(parts.Scene, startsHere);
        var screen = BuildFrame(parts, startsHere);
        var area = BuildArea(screen);
        var (caption, captionStill) = BuildCaption(screen);
        var (player, setup) = BuildPlayer(screen, area, parts.Settings);

        // the player's controls under the area, and the area's own signs for the next video and for offline
        var showcase = screen.Add<VideoShowcase>();
        VideoControlsBar.Build(screen, showcase, player);
        VideoControlsBar.BuildAreaSigns(area.Area, showcase);
        var (back, next) = BuildNavigation(screen, showcase, area);
        var carousels = BuildCarousels(screen, back, next, area.PauseSign);
        var panels = BuildClubPanels(screen, showcase);

        showcase.Catalogue = catalogue;
        showcase.Carousels = carousels;
        showcase.Panels = panels;
        showcase.Player = player;
        showcase.Setup = setup;
        showcase.Loading = area.Loading;
        showcase.Caption = caption;
        showcase.CaptionStill = captionStill;
        showcase.Failed = area.Failed;
        showcase.FailedText = area.FailedText;
        showcase.Area = area.Area;
        showcase.FullScreenView = BuildFullScreenView(screen);
    }

    /// <summary>
    /// The catalogue lives outside the screen and is asked for when the screen opens (its checks fetch it), so
    /// the other screens run without the service.
    /// </summary>
    private static GetVideoLinks BuildCatalogue(Scene scene, bool startsHere)
    {
        var catalogueObject = scene.Create("video-catalogue");
        var catalogue = catalogueObject.Add<GetVideoLinks>(g => g.FetchOnStart = false);
        if (startsHere)
        {
            catalogueObject.Add<ShowScreenAtStart>(s => s.Screen = ScreenName);
        }
        return catalogue;
    }

    private static SceneObject BuildFrame(MainSceneParts parts, bool startsHere)
    {
        var screen = parts.Canvas.CreatePanel(ScreenName, MainSceneBuilder.Background);
        screen.Add<NavScreen>(n =>
        {
            n.ScreenName = ScreenName;
            n.Group = "main";
            n.StartsShown = startsHere;
        });
        screen.CreateLabel("videos-title", T("Videos"), VideoLayout.Title, VideoLayout.TitleSize, 42);
        return screen;
    }

    /// <summary>What the player's area holds: the picture's places, its signs and the failed catalogue's notice.</summary>
    private sealed record AreaParts(SceneObject Area, RenderTexture Surface, Image Thumbnail, LoadImageFromUrl Loader, RawImage Display,
        SceneObject PauseSign, SceneObject Loading, Label Message, SceneObject Failed, Label FailedText, Button Retry);

    private static AreaParts BuildArea(SceneObject screen)
    {
        var area = screen.CreateRect("video-area", VideoLayout.Area, VideoLayout.AreaSize);
        area.Add<Image>(i => i.Color = AreaColour);
        var surface = new RenderTexture(16, 9) { Name = "video surface" };
        // centred: the loader gives it the picture's own pixel size
        var thumbnail = area.CreateRect("video-thumbnail", Vector2.Zero, VideoLayout.ThumbnailSize).Add<Image>(i =>
        {
            i.Color = AreaColour;
            i.PreserveAspect = true;
        });
        var loader = area.CreateRect("video-thumbnail-loader", Vector2.Zero, Vector2.Zero).Add<LoadImageFromUrl>(l => l.LoadOnStart = false);
        var display = area.CreatePanel("video-surface").Add<RawImage>(r =>
        {
            r.PreserveAspect = true;
            r.Enabled = false;
        });
        var pauseSign = area.CreateLabel("video-paused", T("II  En pausa"), VideoLayout.PauseSign, VideoLayout.PauseSignSize, 30, SignColour);
        pauseSign.Object.SetActive(false);
        var loading = area.CreateLabel("video-loading", T("Cargando…"), Vector2.Zero, VideoLayout.LoadingSize, 32, SignColour);
        loading.Object.SetActive(false);
        var message = area.CreateLabel("video-message", "", VideoLayout.Message, VideoLayout.MessageSize, 26);
        message.Object.SetActive(false);
        // a catalogue that could not be fetched says so in the player's area, with a way to ask again
        var failed = area.CreatePanel("videos-failed", AreaColour);
        var failedText = failed.CreateLabel("videos-failed-text", VideoScreen.CatalogueFailed, VideoLayout.FailedText, VideoLayout.FailedTextSize, 30, SignColour);
        var retry = failed.CreateButton("videos-retry", T("Reintentar"), VideoLayout.Retry, VideoLayout.RetrySize, null, 26);
        failed.SetActive(false);
        return new AreaParts(area, surface, thumbnail, loader, display, pauseSign.Object, loading.Object, message, failed, failedText, retry);
    }

    private static (Label Caption, Image Still) BuildCaption(SceneObject screen)
    {
        var caption = screen.CreateLabel("video-caption", T("Elige una categoría"), VideoLayout.Caption, VideoLayout.CaptionSize, 20, Color.FromArgb(255, 200, 208, 220));
        var captionStill = screen.CreateRect("video-caption-still", VideoLayout.CaptionStill, VideoLayout.StillSize).Add<Image>(i =>
        {
            i.PreserveAspect = true;
            i.Enabled = false;
        });
        return (caption, captionStill);
    }

    /// <summary>The one video player of the screen, and the setup that starts it on the area.</summary>
    private static (VideoPlayer Player, VideoPlayerSetup Setup) BuildPlayer(SceneObject screen, AreaParts area, ModuleSettings settings)
    {
        var playerObject = screen.CreateRect("video-player", Vector2.Zero, Vector2.Zero);
        var player = playerObject.Add<VideoPlayer>(p =>
        {
            VideoTexts.Apply(p);
            // the catalogue's captions come from the network too: the same rule as its video links
            p.CaptionsOf = link => VideoShowcase.CaptionsOf(link) is { } captions && VideoLinkRule.Refusal(captions, [settings.AssetsFolder]) is null ? captions : null;
            p.Display = area.Display;
            p.MessageLabel = area.Message;
            p.Surface = area.Surface;
            p.Location = VideoLocation.AbsolutePathOrUrl;
            p.AssetsFolder = settings.AssetsFolder;
        });
        var setup = area.Area.Add<VideoPlayerSetup>(s =>
        {
            s.RenderTexture = area.Surface;
            s.RawImageVideo = area.Display;
            s.ImageThumbnail = area.Thumbnail;
            s.LoadImage = area.Loader;
            s.Player = player;
            // started by the first category, which gives it a thumbnail to fetch
            s.Enabled = false;
        });
        return (player, setup);
    }

    /// <summary>The carousel's back and next (shown by the carousel when there is somewhere to go), the way home, Escape and retry.</summary>
    private static (SceneObject Back, SceneObject Next) BuildNavigation(SceneObject screen, VideoShowcase showcase, AreaParts area)
    {
        var back = screen.CreateButton("video-back", T("Anterior"), VideoLayout.Back, VideoLayout.StepSize, showcase.Back, 22).Object;
        var next = screen.CreateButton("video-next", T("Siguiente"), VideoLayout.Next, VideoLayout.StepSize, showcase.Next, 22).Object;
        back.SetActive(false);
        next.SetActive(false);
        screen.CreateButton("videos-exit", T("Volver"), VideoLayout.Exit, VideoLayout.ExitSize, showcase.Exit);
        screen.Add<EscapeKey>().OnEscape.Add(showcase.Exit);
        area.Retry.OnClick.Add(showcase.Retry);
        return (back, next);
    }

    /// <summary>One carousel per category, all on the one player.</summary>
    private static SetVideoLink[] BuildCarousels(SceneObject screen, SceneObject back, SceneObject next, SceneObject pauseSign)
    {
        var carousels = new SetVideoLink[9];
        for (var n = 0; n <= 8; n++)
        {
            var number = n;
            var o = screen.CreateRect("carousel-" + n, Vector2.Zero, Vector2.Zero);
            o.Add<YouTubeStreamPlayer>();
            carousels[n] = o.Add<SetVideoLink>(c =>
            {
                c.ListVideo = number;
                c.BackButton = back;
                c.NextButton = next;
                c.Pause = pauseSign;
            });
        }
        return carousels;
    }

    /// <summary>The two clubs' panels of category buttons, each button handed to its panel's availability check.</summary>
    private static DynamicStreaming[] BuildClubPanels(SceneObject screen, VideoShowcase showcase)
    {
        var kov = BuildClubPanel(screen, "videos-kov", T("Deportivo Kovar"), "KOV", KovColour, VideoLayout.KovarPanel, [0, 1, 2, 3], showcase);
        var pln = BuildClubPanel(screen, "videos-pln", T("Atlético Planura"), "PLN", PlnColour, VideoLayout.PlanuraPanel, [4, 5, 6, 7, 8], showcase);
        kov.Panel.ZorvelMomentsButton = kov.Buttons[0];
        kov.Panel.BehindTheScenesButton = kov.Buttons[1];
        kov.Panel.StatsButton = kov.Buttons[2];
        kov.Panel.GoalHighlightsButton = kov.Buttons[3];
        pln.Panel.LineupButton = pln.Buttons[4];
        pln.Panel.AccessButton = pln.Buttons[5];
        pln.Panel.StatsButton = pln.Buttons[6];
        pln.Panel.GoalHighlightsButton = pln.Buttons[7];
        pln.Panel.StreamingButton = pln.Buttons[8];
        return [kov.Panel, pln.Panel];
    }

    /// <summary>Full screen: the area and the controls move onto this layer over everything, which holds the keyboard.</summary>
    private static SceneObject BuildFullScreenView(SceneObject screen)
    {
        var fullScreenView = screen.CreatePanel("video-fullscreen-view", Color.Black);
        fullScreenView.Add<ModalScope>();
        fullScreenView.SetActive(false);
        return fullScreenView;
    }

    private static (DynamicStreaming Panel, Dictionary<int, SceneObject> Buttons) BuildClubPanel(SceneObject screen, string name, string title, string team,
        Color colour, Vector2 top, int[] categories, VideoShowcase showcase)
    {
        var height = VideoLayout.PanelHeader + (categories.Length * VideoLayout.RowStep);
        var panel = screen.CreateRect(name, top, new Vector2(VideoLayout.PanelWidth, height));
        var streaming = panel.Add<DynamicStreaming>(d => d.Team = team);
        panel.CreateLabel(name + "-title", title, new Vector2(0, height / 2f - 24), VideoLayout.PanelTitleSize, 28, colour == KovColour ? Theme.Kovar.Secondary : Color.FromArgb(255, 130, 230, 150));
        var buttons = new Dictionary<int, SceneObject>();
        for (var i = 0; i < categories.Length; i++)
        {
            var n = categories[i];
            var b = panel.CreateButton("videos-" + n, CategoryTitles[n], new Vector2(0, height / 2f - 76 - (i * VideoLayout.RowStep)), VideoLayout.CategorySize, () => showcase.OpenCategory(n), 22);
            b.Styled(Theme.ClubButton(Theme.Club(team)) with { FontSize = 22 });
            BuildCategoryEntry(b, n, team, showcase);
            // shown once the catalogue says the category holds videos
            b.Object.SetActive(false);
            buttons[n] = b.Object;
        }
        return (streaming, buttons);
    }

    /// <summary>The still and the title of the entry a category opens with, left of and under its name.</summary>
    private static void BuildCategoryEntry(Button b, int n, string team, VideoShowcase showcase)
    {
        var text = b.Label!.Rect!;
        text.Position = VideoLayout.CategoryText;
        text.Size = VideoLayout.CategoryTextInset;
        // a light edge, so a still in the club's own colour stands out from the button
        showcase.CategoryStillEdges[n] = b.Object.CreateImage("videos-" + n + "-still-edge", VideoLayout.CategoryStill, VideoLayout.CategoryStillEdgeSize, Color.FromArgb(160, Theme.Club(team).OnPrimary));
        showcase.CategoryStillEdges[n]!.Enabled = false;
        showcase.CategoryStills[n] = b.Object.CreateRect("videos-" + n + "-still", VideoLayout.CategoryStill, VideoLayout.StillSize).Add<Image>(i =>
        {
            i.PreserveAspect = true;
            i.Enabled = false;
        });
        showcase.CategoryTitles[n] = b.Object.CreateLabel("videos-" + n + "-entry", "", VideoLayout.CategoryEntry, VideoLayout.CategoryEntrySize, 14, Theme.Club(team).OnPrimary);
    }
}
