using System.Drawing;
using System.Numerics;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Json;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The video showcase screen "videos": a panel per club with its category buttons ("videos-0" to "videos-8",
/// shown only for categories that hold videos), the player's area with thumbnail, loading sign, pause sign
/// and messages, the carousel controls "video-back", "video-pause", "video-stop", "video-next", and
/// "videos-exit" back to the home screen. One carousel per category shares the one video player.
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

    private static readonly Color KovColour = Color.FromArgb(255, 31, 79, 168);
    private static readonly Color PlnColour = Color.FromArgb(255, 28, 138, 60);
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
        var caption = screen.CreateLabel("video-caption", "Elige una categoría", new Vector2(160, -184), new Vector2(720, 36), 24, Color.FromArgb(255, 200, 208, 220));

        var playerObject = screen.CreateRect("video-player", Vector2.Zero, Vector2.Zero);
        var player = playerObject.Add<VideoPlayer>(p =>
        {
            VideoTexts.Apply(p);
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

        // controls
        var showcase = screen.Add<VideoShowcase>();
        var back = screen.CreateButton("video-back", "Anterior", new Vector2(-110, -240), new Vector2(170, 54), showcase.Back).Object;
        var pauseButton = screen.CreateButton("video-pause", "Pausa", new Vector2(70, -240), new Vector2(170, 54), showcase.PlayPause);
        screen.CreateButton("video-stop", "Detener", new Vector2(250, -240), new Vector2(170, 54), showcase.Stop);
        var next = screen.CreateButton("video-next", "Siguiente", new Vector2(430, -240), new Vector2(170, 54), showcase.Next).Object;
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
        showcase.pauseLabel = pauseButton.Label;
        showcase.failed = failed;
        showcase.failedText = failedText;
    }

    private static (DynamicStreaming Panel, Dictionary<int, SceneObject> Buttons) BuildClubPanel(SceneObject screen, string name, string title, string team,
        Color colour, Vector2 top, int[] categories, VideoShowcase showcase)
    {
        var panel = screen.CreateRect(name, top, new Vector2(300, 60 + categories.Length * 52));
        var streaming = panel.Add<DynamicStreaming>(d => d.team = team);
        var height = 60 + categories.Length * 52;
        panel.CreateLabel(name + "-title", title, new Vector2(0, height / 2f - 24), new Vector2(300, 40), 28, colour == KovColour ? Color.FromArgb(255, 140, 180, 255) : Color.FromArgb(255, 130, 230, 150));
        var buttons = new Dictionary<int, SceneObject>();
        for (var i = 0; i < categories.Length; i++)
        {
            var n = categories[i];
            var b = panel.CreateButton("videos-" + n, CategoryTitles[n], new Vector2(0, height / 2f - 76 - i * 52), new Vector2(280, 46), () => showcase.OpenCategory(n), 22);
            b.NormalColor = colour;
            // shown once the catalogue says the category holds videos
            b.Object.SetActive(false);
            buttons[n] = b.Object;
        }
        return (streaming, buttons);
    }
}

/// <summary>Shows a screen when the scene starts (the --screen option of the desktop build).</summary>
public sealed class ShowScreenAtStart : Component
{
    public string screen = "";

    public override void OnStarted() => GameEvents.Of(Runtime).Show(screen);
}

/// <summary>
/// The screen's own glue: which carousel is open, the category buttons' checks when the screen opens (and
/// once more when the catalogue it asked for arrives), the loading sign, the thumbnail of the current entry,
/// the caption, and a message when a YouTube video cannot be resolved.
/// </summary>
public sealed class VideoShowcase : Component
{
    private static readonly Color AreaColour = Color.FromArgb(255, 6, 10, 18);

    public GetVideoLinks? catalogue;
    public SetVideoLink[] carousels = [];
    public DynamicStreaming[] panels = [];
    public VideoPlayer? player;
    public VideoPlayerSetup? setup;
    public SceneObject? loading;
    public Label? caption;
    public Label? pauseLabel;
    public SceneObject? failed;
    public Label? failedText;

    private int responsesAtOpen = -1;
    private string? shownEntry;
    private int youTubeFailures;

    /// <summary>The carousel of the open category, or null.</summary>
    public SetVideoLink? Current { get; private set; }

    public override void OnEnabled()
    {
        // the checks hide what is empty now and ask for a fresh catalogue; the answer is checked again once
        CheckCategories();
        responsesAtOpen = catalogue?.ResponsesHandled ?? -1;
    }

    public override void OnDisabled()
    {
        if (Current is not null && player is { IsOpen: true })
        {
            Current.StopVideo();
        }
        Current = null;
        shownEntry = null;
    }

    private void CheckCategories()
    {
        foreach (var p in panels)
        {
            // the panels start after this screen's first frame; they find the same catalogue then
            p.linkProvider ??= catalogue;
            p.CheckAll();
        }
    }

    public void OpenCategory(int category)
    {
        var carousel = carousels[category];
        if (Current is not null && Current != carousel && player is { IsOpen: true })
        {
            Current.StopVideo();
        }
        Current = carousel;
        shownEntry = null;
        youTubeFailures = carousel.yTPlayer?.Failures ?? 0;
        carousel.back?.SetActive(false);
        carousel.next?.SetActive(false);
        carousel.pause?.SetActive(false);
        carousel.SetCount();
        carousel.CheckButtons();
        UpdatePauseLabel();
        if (setup is { Enabled: false })
        {
            // its start fetches the thumbnail of the entry that just opened
            shownEntry = CurrentLink();
            ShowThumbnailOf(shownEntry, fetch: false);
            setup.Enabled = true;
        }
    }

    public void Back() => Current?.Back();

    /// <summary>The failure's "try again": the checks ask for the catalogue once more.</summary>
    public void Retry()
    {
        failed?.SetActive(false);
        CheckCategories();
        responsesAtOpen = catalogue?.ResponsesHandled ?? -1;
    }

    public void Next() => Current?.Next();

    public void PlayPause()
    {
        if (Current is null || player is not { IsOpen: true })
        {
            return;
        }
        Current.PlayPause();
        UpdatePauseLabel();
    }

    public void Stop()
    {
        Current?.StopVideo();
        UpdatePauseLabel();
    }

    public void Exit()
    {
        Current?.StopVideo();
        // the thumbnail swap that frees the surface does not run on a hidden screen
        setup?.renderTexture?.Release();
        var events = GameEvents.Of(Runtime);
        if (!events.Show("home"))
        {
            // no home screen in this build: at least leave this one
            events.Hide(VideoScreen.ScreenName);
        }
    }

    private void UpdatePauseLabel()
    {
        if (pauseLabel is not null)
        {
            pauseLabel.Text = Current is { videosState: 1 } ? "Reanudar" : "Pausa";
        }
    }

    public override void OnFrame()
    {
        if (catalogue is null)
        {
            return;
        }
        if (responsesAtOpen >= 0 && catalogue.ResponsesHandled > responsesAtOpen)
        {
            responsesAtOpen = -1;
            CheckCategories();
        }
        ShowFailure();
        if (setup?.imageThumbnail is { } thumbnail)
        {
            // without a picture the thumbnail is the area's own colour, not a white box
            thumbnail.Color = thumbnail.Sprite is null ? AreaColour : Color.White;
        }
        var c = Current;
        var yt = c?.yTPlayer;
        var resolving = yt is { Pending: > 0 };
        loading?.SetActive(c is not null && player is not null && (resolving || (player.IsOpen && player.IsBuffering && !player.HasFailed)));
        if (c is null)
        {
            return;
        }
        if (yt is not null && yt.Failures != youTubeFailures)
        {
            youTubeFailures = yt.Failures;
            player?.ShowMessage(VideoTexts.CannotPlay);
        }
        var entry = CurrentLink();
        if (caption is not null)
        {
            caption.Text = entry is null
                ? VideoScreen.CategoryTitles[c.listVideo] + ": sin videos"
                : $"{VideoScreen.CategoryTitles[c.listVideo]}  ·  {c.actual + 1} de {catalogue.ListAt(c.listVideo).Count}";
        }
        if (entry != shownEntry)
        {
            shownEntry = entry;
            ShowThumbnailOf(entry, fetch: true);
        }
    }

    /// <summary>Once no fetch is on its way, the last one's failure shows over the player's area.</summary>
    private void ShowFailure()
    {
        if (failed is null || catalogue!.Outstanding > 0)
        {
            return;
        }
        var failure = catalogue.LastFailure;
        if (failure != 0 && failedText is not null)
        {
            failedText.Text = failure is 401 or 403 ? VideoScreen.SessionRefused : VideoScreen.CatalogueFailed;
        }
        failed.SetActive(failure != 0);
    }

    /// <summary>The link of the open carousel's current entry, or null.</summary>
    private string? CurrentLink()
    {
        if (Current is not { } c || catalogue is null)
        {
            return null;
        }
        // read without a getter: looking every frame must not ask the service for the catalogue every frame
        var list = catalogue.ListAt(c.listVideo);
        return c.actual >= 0 && c.actual < list.Count ? list[c.actual][0] : null;
    }

    /// <summary>Points the thumbnail at the entry's picture (fetching it unless the setup's start will), or blanks it when the entry has none.</summary>
    private void ShowThumbnailOf(string? entry, bool fetch)
    {
        if (setup?.imageThumbnail is not { } thumbnail)
        {
            return;
        }
        // no stale picture of another video while this one's comes, or if it never does
        thumbnail.Sprite = null;
        var url = entry is null ? null : ThumbnailOf(entry) ?? YouTubeThumbnailOf(entry);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        setup.thumbnailURL = url;
        if (fetch && setup.IsStarted)
        {
            setup.SetImageThumbnail();
        }
    }

    /// <summary>YouTube's own still of a watch-page link, or null for other links.</summary>
    private string? YouTubeThumbnailOf(string link)
    {
        if (!link.StartsWith(GetVideoLinks.YouTubeWatchPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        var id = Runtime.Services.Find<IYouTubeResolver>()?.VideoIdOf(link);
        return id is null ? null : "https://img.youtube.com/vi/" + id + "/hqdefault.jpg";
    }

    /// <summary>The thumbnail URL of the catalogue record whose entry has this link (the service gives it after the video URL), or null.</summary>
    public static string? ThumbnailOf(string link)
    {
        var root = GetVideoLinks.jsonResult;
        if (root is null || !(root.IsArray || root.IsObject))
        {
            return null;
        }
        foreach (var record in root.Items)
        {
            if (record.Count >= 4 && GetVideoLinks.EntryOf(record)[0] == link)
            {
                var url = JsonTree.StringOf(record[5]);
                return string.IsNullOrEmpty(url) ? null : url;
            }
        }
        return null;
    }
}
