using Cancha.Platform.App;
using Cancha.Platform.Core;
using Cancha.Platform.Logging;
using Cancha.Tests.Window;
using Raylib_cs;

namespace Cancha.Platform.Desktop.Tests.Window;

/// <summary>
/// One real window for the renderer's tests (raylib has one window per process), on <see cref="XDisplay"/>.
/// Its GL context belongs to the thread that opened it, and tests run on whatever thread the runner
/// picks, so all window work goes through <see cref="Invoke{T}"/> onto that one thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private DesktopWindow? window;

    public WindowFixture()
    {
        Display = new XDisplay();
        thread = new Thread(() =>
        {
            foreach (var a in work.GetConsumingEnumerable())
            {
                a();
            }
        }) { IsBackground = true, Name = "window" };
        thread.Start();
        Invoke(() =>
        {
            window = DesktopWindow.Open(new WindowOptions { Width = 640, Height = 360 });
            // frames as fast as they go: the tests count frames, not seconds
            Raylib.SetTargetFPS(0);
            return 0;
        });
    }

    /// <summary>Runs <paramref name="f"/> on the window's thread and gives back its result (or its exception).</summary>
    public T Invoke<T>(Func<T> f)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = f();
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        }
        return result;
    }

    public void Invoke(Action a) => Invoke(() =>
    {
        a();
        return 0;
    });

    public XDisplay Display { get; }

    public DesktopWindow Window => window!;

    /// <summary>A runtime drawing into the window, with one scene built by <paramref name="build"/>.</summary>
    public Runtime NewRuntime(Action<Scene> build)
    {
        var root = Path.Combine(Path.GetTempPath(), "cancha-desktop-tests", Guid.NewGuid().ToString("N"));
        var runtime = Window.CreateRuntime(new DebugLog(echoToConsole: false), new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache")));
        runtime.RegisterScene(0, new SceneDefinition("test", build));
        runtime.LoadSceneNow(0);
        return runtime;
    }

    public void Dispose()
    {
        if (window is not null)
        {
            Invoke(window.Dispose);
        }
        work.CompleteAdding();
        thread.Join(5000);
        work.Dispose();
        Display.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
