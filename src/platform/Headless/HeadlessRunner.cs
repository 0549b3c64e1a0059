using Cancha.Platform.App;
using Cancha.Platform.Core;
using Cancha.Platform.Input;
using Cancha.Platform.Logging;
using Cancha.Platform.Media;
using Cancha.Platform.Timing;
using Cancha.Platform.UI;

namespace Cancha.Platform.Headless;

/// <summary>
/// Runs a runtime with no window, GPU or sound: a manual clock that adds a fixed step per frame and a
/// scripted pointer and keyboard. Tests and benchmarks drive it frame by frame.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private readonly ManualTimeSource time = new();

    public HeadlessRunner(float frameStep = 0.04f, AppPaths? paths = null, int seed = 1234, bool echoLog = false)
    {
        FrameStep = frameStep;
        Log = new DebugLog(echoToConsole: echoLog);
        Input = new ScriptedInput();
        Runtime = new Runtime(new RuntimeOptions
        {
            TimeSource = time,
            Log = Log,
            Paths = paths ?? TempPaths(),
            InputSource = Input,
            RandomSeed = seed,
        });
        Opener = new RecordingOpener();
        Runtime.Services.Set<ISystemOpener>(Opener);
        Runtime.Services.Set<IScreenCapture>(new HeadlessScreenCapture(Runtime));
        Runtime.Services.Set<IImageDecoder>(new StbImageDecoder());
    }

    public Runtime Runtime { get; }

    public DebugLog Log { get; }

    public ScriptedInput Input { get; }

    public RecordingOpener Opener { get; }

    /// <summary>Seconds the manual clock adds per frame.</summary>
    public float FrameStep { get; set; }

    public ManualTimeSource Time => time;

    /// <summary>Fresh, private data and cache folders under the system's temp folder.</summary>
    public static AppPaths TempPaths()
    {
        var root = Path.Combine(Path.GetTempPath(), "cancha-tests", Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"));
        paths.EnsureCreated();
        return paths;
    }

    /// <summary>Loads an empty scene under build index 0, for tests that make their objects by hand.</summary>
    public Scene LoadEmptyScene(string name = "test")
    {
        Runtime.RegisterScene(0, new SceneDefinition(name, _ => { }));
        return Runtime.LoadSceneNow(0);
    }

    /// <summary>Runs one frame after moving the clock by <paramref name="step"/> (or the runner's frame step).</summary>
    public void Step(float? step = null)
    {
        time.Advance(step ?? FrameStep);
        Runtime.RunFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the game clock has moved by at least <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds)
    {
        var end = Runtime.Clock.Time + seconds - 1e-9;
        while (Runtime.Clock.Time < end)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, waiting (in real time, up to <paramref name="timeoutSeconds"/>)
    /// for background work such as HTTP responses between frames. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10, int maxFrames = 100_000)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Step();
            if (!condition() && Runtime.Queue.Pending == 0)
            {
                // nothing to do on the frame thread yet: idle until background work posts its result
                Runtime.Queue.WaitForWork(TimeSpan.FromMilliseconds(5));
            }
        }
        return condition();
    }

    /// <summary>Presses and releases the pointer at the centre of the named shown element, one frame each.</summary>
    public bool Click(string nameOrText)
    {
        if (Runtime.Ui.DrawList.Count == 0)
        {
            Step();
        }
        var e = Runtime.Ui.FindShown(nameOrText);
        if (e is null)
        {
            return false;
        }
        // as a person would: a control that has just appeared takes no press yet
        for (var i = 0; i < 1000 && !Runtime.Ui.TakesPress(e) && e.IsShown; i++)
        {
            Step();
        }
        var c = e.Rect?.ScreenCenter ?? default;
        Input.MoveTo(c.X, c.Y);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
        return true;
    }

    /// <summary>
    /// Runs frames for the real time a control or a screen's Escape needs on screen before it takes a press
    /// (the game clock may stand still meanwhile), as a person would take to aim.
    /// </summary>
    public void WaitToAim()
    {
        var end = Runtime.Clock.RealTime + UiSystem.PressDelaySeconds;
        while (Runtime.Clock.RealTime < end - 1e-9)
        {
            Step();
        }
    }

    public void Tap(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    public T? Find<T>()
        where T : class
        => Runtime.FindFirst<T>();

    public UiElement? Shown(string nameOrText) => Runtime.Ui.FindShown(nameOrText);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
    }
}
