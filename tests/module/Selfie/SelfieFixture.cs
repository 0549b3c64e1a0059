using Cancha.Module.Selfie;
using Cancha.Platform.Camera;
using Cancha.Platform.Headless;
using Cancha.Platform.Navigation;
using Cancha.Platform.Video;

namespace Cancha.Module.Tests.Selfie;

/// <summary>The real main scene with the selfie screen open, on a headless runner with a chosen camera source.</summary>
internal sealed class SelfieFixture : IDisposable
{
    public SelfieFixture(string camera = "test-pattern", Platform.App.AppPaths? paths = null, string? startScreen = "selfie", string? photosFolder = null)
    {
        Runner = new HeadlessRunner(paths: paths);
        Runner.Runtime.Services.Set<IVideoBackend>(Video);
        PhotosFolder = photosFolder ?? Path.Combine(Runner.Runtime.Paths.DataFolder, "photos");
        ModuleBuild.Register(Runner.Runtime, new ModuleSettings { Camera = camera, StartScreen = startScreen, PhotosFolder = PhotosFolder });
        Runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        Runner.Step();
        Manager = Runner.Runtime.FindObject("selfie")?.Find<SelfieManager>() ?? throw new InvalidOperationException("no selfie manager in the main scene");
    }

    public HeadlessRunner Runner { get; }

    /// <summary>Where this fixture's selfie keeps its photos.</summary>
    public string PhotosFolder { get; }

    /// <summary>The overlay clips' video back end: records what the player asks of it.</summary>
    public ScriptedVideoBackend Video { get; } = new();

    public SelfieManager Manager { get; }

    public CameraService Cameras => (CameraService)Runner.Runtime.Services.Get<ICameraService>();

    public bool Shown(string name) => Runner.Runtime.FindObject(name)?.ActiveInHierarchy == true;

    public int LogCount(string line) => Runner.Log.Lines.Count(l => l == line);

    public bool HasLog(Func<string, bool> match) => Runner.Log.Lines.Any(match);

    /// <summary>Club, then the player at a roster position: the camera screen opens and asks for the camera.</summary>
    public void ChoosePlayer(string club, int rosterPosition)
    {
        Assert.True(Runner.Click("selfie-" + club), "club button");
        Assert.True(Runner.Click($"selfie-player-{rosterPosition}"), "player button");
    }

    public void Answer(bool allow) => Assert.True(Runner.Click(allow ? CameraConsentPrompt.AllowButton : CameraConsentPrompt.DenyButton), "consent prompt");

    /// <summary>Chooses a player, allows the camera and waits for the live picture.</summary>
    public void OpenCamera(string club = "KOV", int rosterPosition = 0)
    {
        ChoosePlayer(club, rosterPosition);
        Answer(allow: true);
        Assert.True(Runner.RunUntil(() => HasLog(l => l.StartsWith("Started camera preview", StringComparison.Ordinal))), "camera started");
    }

    public GameEvents Events => GameEvents.Of(Runner.Runtime);

    public void Dispose() => Runner.Dispose();
}
