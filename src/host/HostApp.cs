using System.Diagnostics;
using Cancha.ArTracking;
using Cancha.CampaignServer;
using Cancha.Module;
using Cancha.Module.Shell;
using Cancha.Module.Settings;
using Cancha.Platform.App;
using Cancha.Platform.Ar;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop;
using Cancha.Platform.Input;
using Cancha.Platform.Logging;
using Cancha.Platform.Net;

namespace Cancha.Host;

/// <summary>
/// The host app: writes the session file, starts the local campaign server (unless told of another),
/// opens the window, runs the module, and takes over with its own screen after the module unloads.
/// </summary>
public sealed class HostApp : IScriptHost
{
    public const string DefaultBearerVariable = "CANCHA_DEFAULT_BEARER";

    private readonly HostOptions options;

    // one per run: it says once that the tracking library is missing
    private OpenCvTrackerFactory? trackerFactory;
    private readonly IReadOnlyList<ScriptStep>? script;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // the camera answer lives as long as the program, across the module's runtimes
    private readonly CameraPermissionMemory cameraPermission = new();
    private Action? photoTaken;
    private DesktopWindow? window;
    private Runtime? current;
    private bool showingModule;
    private bool openRequested;
    private bool quitRequested;
    private bool firstMainFrameLogged;
    private SettingsStore? store;
    private Task<CampaignServerHost>? serverStart;
    private Task<string?>? serverUrl;
    // set once the main scene has drawn its first frame, or cancelled when the host leaves before
    private readonly TaskCompletionSource mainSceneShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HostApp(HostOptions options, IReadOnlyList<ScriptStep>? script)
    {
        this.options = options;
        this.script = script;
        var defaults = AppPaths.Default();
        Paths = new AppPaths(Path.GetFullPath(options.DataDir ?? defaults.DataFolder), Path.GetFullPath(options.CacheDir ?? defaults.CacheFolder));
    }

    public AppPaths Paths { get; }

    private OpenCvTrackerFactory TrackerFactory => trackerFactory ??= new OpenCvTrackerFactory(Log);

    public DebugLog Log { get; } = new();

    public ScriptedInput Input { get; } = new();

    public Runtime Current => current ?? throw new InvalidOperationException("nothing is running yet");

    public double Now => clock.Elapsed.TotalSeconds;

    public void SaveScreenshot(string path) => DesktopWindow.SaveScreenshot(path);

    public void ResizeWindow(int width, int height) => window?.Resize(width, height);

    /// <summary>The default Authorization value, from the environment only: "Bearer " and a token, or empty.</summary>
    public static string DefaultBearer()
    {
        var value = Environment.GetEnvironmentVariable(DefaultBearerVariable);
        var token = LocalCampaignServer.TokenOf(value);
        return token is null ? "" : "Bearer " + token;
    }

    public async Task<int> RunAsync()
    {
        // the start-up lines carry the time since the process started, so the cost of each stage shows
        var startedAt = Process.GetCurrentProcess().StartTime;
        var sinceStart = Stopwatch.StartNew();
        var offset = (DateTime.Now - startedAt).TotalMilliseconds;
        Log.Stamp = () => offset + sinceStart.Elapsed.TotalMilliseconds;
        Log.Verbose = options.Verbose;
        Paths.EnsureCreated();
        try
        {
            Log.OpenFile(Path.Combine(Paths.DataFolder, "cancha.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"error: cannot write the debug log in {Paths.DataFolder}: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
        Log.Info($"data folder: {Paths.DataFolder}");
        store = SettingsStore.Open(Paths.DataFolder, Log, Overrides);
        if (options.WritesSession)
        {
            try
            {
                SessionFile.Write(Paths.DataFolder, options);
                Log.Info($"session file written: {SessionFile.PathIn(Paths.DataFolder)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot write the session file: {ex.Message}");
                await Console.Error.WriteLineAsync($"error: cannot write the session file: {ex.Message}").ConfigureAwait(false);
                return 1;
            }
        }
        var defaultBearer = DefaultBearer();

        // the server comes up in two halves. Its content, store and port come on a worker while the window opens,
        // and the main scene's background load waits for them (the URL and the session's token are known then).
        // Its web host, the larger half, starts once the main scene has drawn its first frame, so as not to take
        // processor time from the window's thread before; requests wait in the port's queue till then.
        if (options.ApiBase is null)
        {
            var open = Task.Run(() => LocalCampaignServer.Open(Paths.DataFolder, options.ContentPath, Log));
            serverUrl = UrlWhenUp(open, defaultBearer);
            serverStart = ListenWhenUp(open, serverUrl, mainSceneShown.Task);
        }
        ModuleBuild.Preload(NewSettings(defaultBearer));
        var exitCode = 0;
        try
        {
            Log.Info("opening the window");
            var player = store.Current;
            window = DesktopWindow.Open(new WindowOptions
            {
                Width = player.WindowWidth,
                Height = player.WindowHeight,
                Fullscreen = player.Fullscreen,
                Msaa = player.Msaa,
                Log = Log,
                FrameRateCap = player.FrameRateCap,
            });
            store.Changed += ApplyToWindow;
            window.Renderer.RecordTexts = options.ContrastReportPath is not null;
            Log.Info("window open");
            Log.Info(window.Msaa.Describe());
            Log.Info(window.Input.EventSource);
            exitCode = RunFrames(defaultBearer);
        }
        catch (ContentFileException ex)
        {
            // written at once: the window still has to be closed on this thread
            Log.Error($"campaign server: {ex.Message}");
            Console.Error.WriteLine($"error: {ex.Message}");
            exitCode = 1;
        }
        catch (Exception ex) when (window is null)
        {
            // no window: no display server, no OpenGL, or the fonts are missing
            Log.Error($"the window could not be opened: {ex.Message}");
            Console.Error.WriteLine($"error: {ex.Message}");
            exitCode = 1;
        }
        catch (Exception ex)
        {
            // the runtime keeps component faults to itself; anything reaching here is the host's own
            Log.Exception("host", ex);
            Console.Error.WriteLine($"error: the host failed: {ex.GetType().Name}: {ex.Message}");
            exitCode = 1;
        }
        finally
        {
            Replace();
            window?.Dispose();
            // a web host not started yet is not started to be stopped
            mainSceneShown.TrySetCanceled();
            if (serverStart is not null)
            {
                await StopLateAsync(serverStart).ConfigureAwait(false);
            }
            Log.Info($"host exits with code {exitCode}");
            Log.Dispose();
        }
        return exitCode;
    }

    /// <summary>The command line's window, camera and language options, laid over settings.json for this run only.</summary>
    private PlayerSettings Overrides(PlayerSettings s) => s with
    {
        Fullscreen = options.Fullscreen || s.Fullscreen,
        WindowWidth = options.SizeGiven ? options.Width : s.WindowWidth,
        WindowHeight = options.SizeGiven ? options.Height : s.WindowHeight,
        Msaa = options.Msaa ?? s.Msaa,
        FrameRateCap = options.FrameRateCapGiven ? options.FrameRateCap : s.FrameRateCap,
        Camera = options.CameraGiven ? options.Camera : s.Camera,
        Language = options.Language ?? s.Language,
    };

    /// <summary>What "Ajustes" (or F11) changed that the window does itself: full screen, size, frame cap.</summary>
    private void ApplyToWindow(PlayerSettings before, PlayerSettings after)
    {
        if (before.Fullscreen != after.Fullscreen)
        {
            DesktopWindow.SetFullscreen(after.Fullscreen);
            Log.Info($"window: full screen {(after.Fullscreen ? "on" : "off")}");
        }
        // back in a window, it takes the size of the settings, changed meanwhile or not
        if (((before.WindowWidth, before.WindowHeight) != (after.WindowWidth, after.WindowHeight) || before.Fullscreen) && !after.Fullscreen)
        {
            window?.Resize(after.WindowWidth, after.WindowHeight);
            Log.Info($"window: size {after.WindowWidth}x{after.WindowHeight}");
        }
        if (before.FrameRateCap != after.FrameRateCap)
        {
            DesktopWindow.SetFrameRateCap(after.FrameRateCap);
            Log.Info($"window: frame rate cap {(after.FrameRateCap == 0 ? "none" : after.FrameRateCap)}");
        }
    }

    /// <summary>F11, or Alt with Enter, switches full screen on every screen, the host's own included.</summary>
    private void ToggleFullscreenOnKey(Runtime rt)
    {
        var input = rt.Input;
        var alt = input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        if (input.KeyPressed(Key.F11) || (alt && input.KeyPressed(Key.Enter)))
        {
            store!.Change(s => s with { Fullscreen = !DesktopWindow.IsFullscreen });
        }
    }

    /// <summary>
    /// The local server's base URL once its port is bound and it knows the session's token; null when it could not
    /// start (the frame loop reports that, from <see cref="serverStart"/>).
    /// </summary>
    private async Task<string?> UrlWhenUp(Task<CampaignServerHost> open, string defaultBearer)
    {
        try
        {
            var server = await open.ConfigureAwait(false);
            // a guest session that cannot be written is said in the log and on the console; the module then
            // starts without a session and says so on its screens
            WriteGuestSession(server);
            LocalCampaignServer.RegisterSession(server, SessionFile.ReadValues(Paths.DataFolder), defaultBearer, Log);
            return server.BaseUrl.ToString().TrimEnd('/');
        }
        catch (Exception)
        {
            // reported on the frame thread, which ends the run
            return null;
        }
    }

    /// <summary>
    /// The local server once it answers: its web host starts after the session is registered (no request can reach
    /// it before) and once <paramref name="after"/> is done. Faults as the start does, which ends the run.
    /// </summary>
    private async Task<CampaignServerHost> ListenWhenUp(Task<CampaignServerHost> open, Task<string?> url, Task after)
    {
        var server = await open.ConfigureAwait(false);
        try
        {
            await url.ConfigureAwait(false);
            await after.ConfigureAwait(false);
            await LocalCampaignServer.ListenAsync(server, Log).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Until the local server is up: sets the module's API base once it is.</summary>
    private async Task TakeUrlWhenUp(ModuleSettings settings)
    {
        if (await serverUrl!.ConfigureAwait(false) is { } url)
        {
            settings.ApiBase = url;
        }
    }

    /// <summary>The local server's start failed: the debug log and the console say why, and the run ends with 1.</summary>
    private bool ServerFailed()
    {
        if (serverStart is not { IsFaulted: true } failed)
        {
            return false;
        }
        var ex = failed.Exception.InnerException ?? failed.Exception;
        if (ex is ContentFileException)
        {
            Log.Error($"campaign server: {ex.Message}");
            Console.Error.WriteLine($"error: {ex.Message}");
        }
        else
        {
            Log.Error($"the campaign server could not start: {ex.Message}");
            Console.Error.WriteLine($"error: the campaign server could not start: {ex.Message}");
        }
        return true;
    }

    /// <summary>
    /// The host app always has a signed-in user: with no session options, no session file and the local
    /// server, the host signs in as that server's guest.
    /// </summary>
    private void WriteGuestSession(CampaignServerHost server)
    {
        var path = SessionFile.PathIn(Paths.DataFolder);
        if (options.NoSession)
        {
            ForgetGuestSession(server, path);
            return;
        }
        if (options.WritesSession || File.Exists(path))
        {
            return;
        }
        if (server.Guest is not { } guest)
        {
            Log.Info("no session file, and the campaign server's content has no guest: the module starts without a session");
            return;
        }
        try
        {
            SessionFile.Write(Paths.DataFolder, new HostOptions { Token = guest.Token, Platform = "desktop", Name = guest.Name, Email = guest.Email });
            Log.Info($"guest session file written: {SessionFile.PathIn(Paths.DataFolder)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the session file: {ex.Message}");
            Console.Error.WriteLine($"error: cannot write the session file: {ex.Message}");
        }
    }

    /// <summary>
    /// --no-session starts without a session file: a guest session this host wrote on an earlier run goes;
    /// the file of a real user (any other token) is not the host's to remove, and the module will read it.
    /// </summary>
    private void ForgetGuestSession(CampaignServerHost server, string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        if (server.Guest is { } guest && SessionFile.ReadValues(Paths.DataFolder).FirstOrDefault() == guest.Token)
        {
            try
            {
                File.Delete(path);
                Log.Info($"guest session file removed (--no-session): {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot remove the guest session file: {ex.Message}");
            }
            return;
        }
        Log.Warning($"--no-session: {path} holds a session the module will read; remove it for a start without one");
    }

    /// <summary>A server start that was still going when the host gave up: stop it once it is up.</summary>
    private static async Task StopLateAsync(Task<CampaignServerHost> start)
    {
        try
        {
            var s = await start.ConfigureAwait(false);
            await s.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // the host is leaving anyway; the failure was reported where it happened
        }
    }

    private int RunFrames(string defaultBearer)
    {
        var w = window!;
        var runner = script is null ? null : new ScriptRunner(script, this);
        if (runner is not null)
        {
            w.Input.Script = Input;
        }
        StartModule(defaultBearer);
        long frames = 0;
        var exitCode = 0;
        var stats = new FrameStatistics();
        // a photo's capture frames are no hitch of the frame loop
        photoTaken = stats.CaptureSeen;
        using var signals = new StopSignals();
        try
        {
            while (true)
            {
                if (signals.Received is { } signal)
                {
                    Log.Info($"{signal} received: closing");
                    break;
                }
                if (runner is not null && !runner.Advance())
                {
                    if (runner.Failure is not null)
                    {
                        Console.Error.WriteLine($"error: {runner.Failure}");
                    }
                    exitCode = runner.ExitCode;
                    break;
                }
                if (w.CloseRequested)
                {
                    Log.Info("window closed");
                    break;
                }
                if (ServerFailed())
                {
                    exitCode = 1;
                    break;
                }
                var rt = Current;
                var wasMain = showingModule && rt.ActiveScene?.BuildIndex == ModuleBuild.MainScene;
                rt.RunFrame();
                ToggleFullscreenOnKey(rt);
                frames++;
                if (wasMain && !firstMainFrameLogged)
                {
                    firstMainFrameLogged = true;
                    var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Log.Info($"main scene first frame after {ms:0} ms");
                    mainSceneShown.TrySetResult();
                    // start-up is over: later lines go out as they are
                    Log.Stamp = null;
                    stats.Start();
                }
                else if (firstMainFrameLogged)
                {
                    stats.Count();
                }
                if (rt.QuitRequested)
                {
                    exitCode = rt.ExitCode;
                    break;
                }
                if (showingModule && rt.UnloadRequested)
                {
                    ShowClosedScreen();
                }
                else if (!showingModule && quitRequested)
                {
                    exitCode = 0;
                    break;
                }
                else if (!showingModule && openRequested)
                {
                    StartModule(defaultBearer);
                }
                if (options.Frames is { } n && frames >= n)
                {
                    break;
                }
            }
        }
        finally
        {
            photoTaken = null;
            if (stats.Summary() is { } summary)
            {
                Log.Notice(summary);
            }
            if (options.ContrastReportPath is { } report && frames > 0)
            {
                WriteContrastReport(w, report);
            }
            if (options.ScreenshotPath is { } shot && frames > 0)
            {
                try
                {
                    DesktopWindow.SaveScreenshot(shot);
                    Log.Notice($"screenshot saved: {shot}");
                }
                catch (IOException ex)
                {
                    Log.Error(ex.Message);
                }
            }
        }
        return exitCode;
    }

    /// <summary>Every text of the last frame against what is drawn behind it, a line each, the ones below 4.5:1 marked.</summary>
    private void WriteContrastReport(DesktopWindow w, string path)
    {
        var results = w.CheckContrast();
        var low = results.Count(r => !r.Passes);
        var cut = results.Count(r => !r.Fits);
        try
        {
            File.WriteAllLines(path, results.OrderBy(r => r.Ratio).Select(r => r.ToString()));
            Log.Notice($"contrast: {results.Count} texts, {low} below {TextContrast.Minimum}:1, {cut} not fitting their place, report in {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the contrast report: {ex.Message}");
        }
    }

    private void StartModule(string defaultBearer)
    {
        Replace();
        var settings = NewSettings(defaultBearer);
        if (serverUrl is not null)
        {
            settings.HostReady = TakeUrlWhenUp(settings);
        }
        var rt = window!.CreateRuntime(Log, Paths);
        rt.Ui.LogLayout = options.LogLayout;
        DesktopMedia.Install(rt, options.Offline);
        rt.Services.Set<IImageTargetTrackerFactory>(TrackerFactory);
        rt.Services.Set(cameraPermission);
        ModuleEvents.Of(rt).PhotoTaken += _ => photoTaken?.Invoke();
        current = rt;
        showingModule = true;
        openRequested = false;
        Log.Info(options.Offline ? "module started, offline: nothing beyond this machine is reached" : "module started");
        ModuleBuild.Start(rt, settings);
    }

    private ModuleSettings NewSettings(string defaultBearer) =>
        new()
        {
            ApiBase = options.ApiBase ?? "",
            DefaultBearer = defaultBearer,
            StartScreen = options.Screen,
            ArStartsFound = options.ArFound ?? true,
            ArTrack = options.ArTrack,
            CameraFieldOfView = options.CameraFieldOfView,
            FreeLook = options.FreeLook,
            Camera = store!.Current.Camera,
            Player = store,
            PhotosFolder = options.PhotosDir is null ? null : Path.GetFullPath(options.PhotosDir),
            RecordPath = options.RecordPath,
            ReplayPath = options.ReplayPath,
            // a match played in the program counts on the campaign server; a replayed one is only watched
            ScoredMatches = options.ReplayPath is null,
            WebLimits = WebLimits.Default with
            {
                ConnectTimeout = TimeSpan.FromSeconds(options.ConnectTimeout),
                RequestTimeout = TimeSpan.FromSeconds(options.RequestTimeout),
            },
        };

    private void ShowClosedScreen()
    {
        Replace();
        var rt = window!.CreateRuntime(Log, Paths);
        rt.Ui.LogLayout = options.LogLayout;
        current = rt;
        showingModule = false;
        Log.Info("module closed");
        ClosedScreen.Register(rt, () => openRequested = true, () => quitRequested = true);
    }

    /// <summary>Ends the runtime shown now: its objects' destroy steps run, then its facilities are released.</summary>
    private void Replace()
    {
        if (current is { } old)
        {
            current = null;
            old.DestroyAllNow();
            old.Dispose();
        }
        openRequested = false;
        quitRequested = false;
    }
}
