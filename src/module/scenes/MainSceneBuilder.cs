using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Shell;
using Cancha.Platform.Navigation;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// Build index 1, the module's home: the session reader, the camera, the home screen with the user's name,
/// the data folder, and the exit and unload controls. The subsystems add their screens here.
/// </summary>
public static class MainSceneBuilder
{
    public static readonly Color Background = Theme.Night;

    /// <summary>Runs on the background loader: reads the assets folder that the scene will use into memory, works out the stadium, and waits for the host.</summary>
    public static Task Prepare(ModuleSettings settings, IProgress<float> progress, CancellationToken ct) =>
        Task.WhenAll(AssetsOf(settings).LoadAllAsync(progress, ct), settings.HostReady ?? Task.CompletedTask, PenaltyStadium.Prepare());

    // the background preparation and the build ask for the same folder and share one cache
    private static volatile AssetCache? shared;

    /// <summary>The asset cache of the module's assets folder, one per process.</summary>
    public static AssetCache AssetsOf(ModuleSettings settings)
    {
        var folder = settings.AssetsFolder;
        var cache = shared;
        if (cache is null || cache.Folder != folder)
        {
            cache = new AssetCache(folder);
            shared = cache;
        }
        return cache;
    }

    public static void Build(Scene scene)
    {
        var settings = scene.Runtime.Settings();
        // the language may have changed since the module started: the screens are built in the one in force
        Texts.Tr.Use(settings.Texts);
        var assets = AssetsOf(settings);
        scene.Runtime.Services.Set(assets);

        scene.Create("player-settings").Add<Settings.PlayerSettingsApplier>();

        var session = scene.Create("session");
        session.Add<GetUserInfo>();

        var camera = scene.Create("main-camera");
        camera.LocalPosition = new Vector3(0, 2.4f, -6.5f);
        camera.Add<Camera3D>();
        if (settings.FreeLook)
        {
            camera.Add<SimpleYCameraController>();
        }

        var ui = scene.CreateCanvas("ui").Object;
        var parts = new MainSceneParts(scene, ui, settings, assets);
        BuildHome(parts);
        TriviaScreen.Build(parts);
        PenaltyScreen.Build(parts);
        SelfieScreen.Build(parts);
        VideoScreen.Build(parts);
        ScoresScreen.Build(parts);
        SettingsScreen.Build(parts);
        DressScreens(scene, assets);
    }

    /// <summary>The dusk behind the screens, under the assets folder.</summary>
    public const string BackdropFile = "look/dusk.png";

    /// <summary>
    /// Every screen fades and rises in when it shows, takes the theme where its builder kept the toolkit's
    /// defaults, and a screen laid on the plain background gets the dusk gradient in its place.
    /// </summary>
    private static void DressScreens(Scene scene, AssetCache assets)
    {
        var dusk = LookUi.PictureSprite(assets, BackdropFile);
        if (scene.Runtime.Services.Find<ICameraService>() is CameraService cameras)
        {
            // the camera's permission prompt is the platform's own: it is dressed as it shows
            cameras.DressPrompt ??= prompt =>
            {
                ThemePass.Apply(prompt);
                // "allow" is the answer a person who opened the camera came to give
                prompt.FindAllInChildren<Button>().FirstOrDefault(b => b.Object.Name == CameraConsentPrompt.AllowButton)?.Styled(Theme.PrimaryButton with { FontSize = Theme.Type.Body });
            };
        }
        foreach (var screen in scene.AllObjects().SelectMany(o => o.FindAll<NavScreen>()).ToList())
        {
            if (screen.Object.Find<ScreenTransition>() is null)
            {
                screen.Object.Add<ScreenTransition>();
            }
            ThemePass.Apply(screen.Object);
            if (dusk is not null && screen.Object.Find<Image>() is { Sprite: null } back && back.Color.ToArgb() == Background.ToArgb())
            {
                back.Sprite = dusk;
                back.Color = Color.White;
            }
        }
    }

    private static void BuildHome(MainSceneParts parts) => HomeScreen.Build(parts);
}
