using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Cancha.Module;
using Cancha.Module.Scenes;
using Cancha.Module.Shell;
using Cancha.Platform.Ar;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Navigation;
using Cancha.Platform.Video;
using OpenCvSharp;

namespace Cancha.ArTracking.Tests;

/// <summary>One tracked picture: the clip frame it showed (read from its frame code) and the tracker's result.</summary>
public sealed record SeenPicture(int Frame, TargetSighting Sighting);

/// <summary>
/// The home's AR view in a headless runtime, as the module wires it: the tracker, its game events and the
/// view, with the real camera service (a clip played by libvlc as the camera, or the test pattern) and the
/// real OpenCV tracker, whose worker tells this rig which clip frame each picture was.
/// </summary>
public sealed class ArRig : IDisposable
{
    private readonly ConcurrentQueue<SeenPicture> seen = new();
    private int lastFrame = -1;
    private int highest = -1;
    private volatile int passes;

    static ArRig() => VlcLibrary.Configure([.. VlcLibrary.DefaultOptions, "--aout=dummy"]);

    public ArRig(string camera, bool? track = true, IImageTargetTrackerFactory? factory = null, HeadlessRunner? runner = null)
    {
        Runner = runner ?? new HeadlessRunner(frameStep: 1f / 60);
        var rt = Runner.Runtime;
        rt.Services.Set<IVideoBackend>(new VlcVideoBackend());
        Settings = new ModuleSettings { ArTrack = track, Camera = camera, AssetsFolder = Path.GetDirectoryName(Path.GetDirectoryName(ClipTruth.TargetPicture()))! };
        rt.Services.Set(Settings);
        rt.Services.Set<ICameraService>(new CameraService(rt, new CameraProvider(rt, camera)));
        rt.Services.Set(factory ?? new Observed(this));
        rt.RegisterScene(0, new SceneDefinition("ar", scene =>
        {
            var o = scene.Create("ar-camera");
            Tracker = o.Add<ArTracker>();
            var events = o.Add<ArGameEvents>();
            Tracker.OnTargetFound.Add(events.ArTracked);
            Tracker.OnTargetLost.Add(events.ArLost);
            Tracker.OnTargetFound.Add(() => Note("Track"));
            Tracker.OnTargetLost.Add(() => Note("Lost"));
            // the selfie's screen, which takes the webcam while it is shown
            scene.Create(SelfieScreen.ScreenName).Add<NavScreen>(n => n.ScreenName = SelfieScreen.ScreenName);
            View = o.Add<HomeArView>(v =>
            {
                v.Settings = Settings;
                v.Tracker = Tracker;
            });
        }));
        rt.LoadSceneNow(0);
    }

    public HeadlessRunner Runner { get; }

    /// <summary>The tracker the view made.</summary>
    public OpenCvTargetTracker? Created { get; private set; }

    public ModuleSettings Settings { get; }

    public ArTracker Tracker { get; private set; } = null!;

    public HomeArView View { get; private set; } = null!;

    /// <summary>Found and lost, with the clip frame of the picture that decided it.</summary>
    public List<(string Event, int Frame)> Events { get; } = new();

    /// <summary>The pictures tracked, in order, over every pass of the clip played so far.</summary>
    public List<SeenPicture> Seen => [.. seen];

    /// <summary>Whole passes of the clip played so far (the camera loops it).</summary>
    public int Passes => passes;

    /// <summary>Answers the camera prompt that the AR view puts up.</summary>
    public void AllowCamera()
    {
        Assert.True(Runner.RunUntil(() => Runner.Shown(CameraConsentPrompt.AllowButton) is not null, 10), "the AR view did not ask for the camera");
        Assert.True(Runner.Click(CameraConsentPrompt.AllowButton));
    }

    /// <summary>
    /// Allows the camera at the prompt, then plays the clip (it loops as a camera) until it has played once and
    /// <paramref name="enough"/> holds, or four times. A busy machine gives the tracker fewer pictures a pass,
    /// so it may take more passes to gather enough of them.
    /// </summary>
    public void Play(double seconds, Func<ArRig, bool> enough)
    {
        AllowCamera();
        Assert.True(Runner.RunUntil(() => passes >= 4 || (passes >= 1 && enough(this)), (seconds * 4) + 30), $"the clip did not play through (last frame {lastFrame})");
        Runner.Step(2);
    }

    public void Dispose() => Runner.Dispose();

    private void Note(string name) => Events.Add((name, Volatile.Read(ref lastFrame)));

    private void Saw(Mat grey, TargetSighting sighting)
    {
        var pixels = new byte[grey.Width * grey.Height];
        Marshal.Copy(grey.Data, pixels, 0, pixels.Length);
        var frame = ClipTruth.ReadFrameCode(pixels, grey.Width, grey.Height);
        if (frame < 0)
        {
            return;
        }
        if (frame + 30 < highest)
        {
            passes++;
            highest = frame;
        }
        highest = Math.Max(highest, frame);
        Volatile.Write(ref lastFrame, frame);
        seen.Enqueue(new SeenPicture(frame, sighting));
    }

    /// <summary>The real factory, with the rig watching each tracker's worker.</summary>
    private sealed class Observed(ArRig rig) : IImageTargetTrackerFactory
    {
        private readonly OpenCvTrackerFactory real = new();

        public string? Unavailable => real.Unavailable;

        public IImageTargetTracker Create(string referencePicture, float horizontalFieldOfView)
        {
            var t = (OpenCvTargetTracker)real.Create(referencePicture, horizontalFieldOfView);
            rig.Created = t;
            t.Tracked = rig.Saw;
            return t;
        }
    }
}
