using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Shell;

public sealed class SceneFlowTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Fact]
    public void The_main_scene_loads_once_the_host_is_ready_and_is_built_with_the_api_base_it_set()
    {
        var rt = runner.Runtime;
        var host = new TaskCompletionSource();
        var settings = new ModuleSettings { ApiBase = "" };
        string? seenByBuild = null;
        // HostReady is the continuation, not the host task itself, so it completes only after the
        // address has been written. Anything that waits for it sees the new ApiBase.
        settings.HostReady = host.Task.ContinueWith(_ => settings.ApiBase = "http://127.0.0.1:5099", TaskScheduler.Default);
        ModuleBuild.Start(rt, settings);
        // This definition wraps the real build and preparation of the main scene and only adds a
        // record of the ApiBase at build time.
        rt.RegisterScene(ModuleBuild.MainScene, new SceneDefinition("Main", s =>
        {
            seenByBuild = s.Runtime.Settings().ApiBase;
            Scenes.MainSceneBuilder.Build(s);
        }, (p, ct) => Scenes.MainSceneBuilder.Prepare(settings, p, ct)));

        // the start-up scene runs its frames (and its progress bar) while the host is not ready
        Assert.False(runner.RunUntil(() => rt.ActiveScene?.BuildIndex == ModuleBuild.MainScene, 0.5));
        Assert.Equal(ModuleBuild.StartupScene, rt.ActiveScene?.BuildIndex);
        // From here the continuation can run, and the same condition that failed for half a second
        // must now come true.
        host.SetResult();
        Assert.True(runner.RunUntil(() => rt.ActiveScene?.BuildIndex == ModuleBuild.MainScene, 10));
        Assert.Equal("http://127.0.0.1:5099", seenByBuild);
    }

    [Fact]
    public void The_startup_scene_shows_progress_below_one_then_the_main_scene_takes_over()
    {
        var rt = runner.Runtime;
        var gate = new TaskCompletionSource();
        rt.RegisterScene(0, new SceneDefinition("startup", Scenes.StartupSceneBuilder.Build));
        // The preparation reports half and then waits at the gate, which keeps the start-up scene
        // alive long enough to read its bar.
        rt.RegisterScene(1, new SceneDefinition("main", s => s.Create("main-marker"), async (p, ct) =>
        {
            p.Report(0.5f);
            await gate.Task;
        }));
        rt.LoadSceneNow(0);
        var bar = rt.FindObject("load-bar")!.Require<Slider>();

        Assert.True(runner.RunUntil(() => bar.Value > 0, 5));
        // A reported 0.5 is shown as 0.5 × 0.9 = 0.45, so preparation alone cannot fill the bar.
        Assert.Equal(0.45f, bar.Value, 3);
        gate.SetResult();
        Assert.True(runner.RunUntil(() => rt.FindObject("main-marker") is not null, 5));
        Assert.Null(rt.FindObject("load-bar"));
        // the routine never writes 1.0 into the bar
        Assert.True(bar.Value < 1f);
    }

    [Fact]
    public void A_build_without_scene_one_stops_the_routine_with_an_error_and_the_bar_keeps_its_value()
    {
        var rt = runner.Runtime;
        rt.RegisterScene(0, new SceneDefinition("startup", Scenes.StartupSceneBuilder.Build));
        rt.LoadSceneNow(0);
        var bar = rt.FindObject("load-bar")!.Require<Slider>();
        // Set by hand to a value that differs from an empty bar, so that any write by the routine
        // would show.
        bar.Value = 0.25f;
        runner.Step(3);
        Assert.Equal(0.25f, bar.Value);
        Assert.Contains(runner.Log.Lines, l => l.Contains("build index 1", StringComparison.Ordinal));
        Assert.Contains(runner.Log.Lines, l => l.Contains("LoadAsyncWithBar", StringComparison.Ordinal));
    }

    [Fact]
    public void The_home_screen_shows_the_data_folder_and_its_controls_quit_unload_and_open_links()
    {
        var rt = runner.Runtime;
        ModuleBuild.Register(rt, new ModuleSettings());
        rt.LoadSceneNow(1);
        runner.Step(2);
        Assert.Equal(rt.Paths.DataFolder, rt.FindObject("data-folder")!.Require<Label>().Text);

        Assert.True(runner.Click("menu-unload"));
        Assert.True(rt.UnloadRequested);
        Assert.True(runner.Click("menu-exit"));
        Assert.True(rt.QuitRequested);
        Assert.Equal(0, rt.ExitCode);

        Close.OpenLink("https://example.org/campania");
        Close.OpenLink("file:///etc/passwd");
        Close.OpenLink("not a link");
        // Only the https link reaches the opener; the file link and the plain text are dropped
        // without an exception.
        Assert.Equal(new[] { "https://example.org/campania" }, runner.Opener.Opened);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Escape_on_the_home_screen_unloads_the_module_unless_the_free_look_camera_has_it(bool freeLook, bool unloads)
    {
        var rt = runner.Runtime;
        ModuleBuild.Register(rt, new ModuleSettings { FreeLook = freeLook });
        rt.LoadSceneNow(1);
        runner.Step(2);
        runner.Tap(Platform.Input.Key.Escape);
        // a screen takes no Escape in its first moments
        Assert.False(rt.UnloadRequested);
        runner.WaitToAim();
        runner.Tap(Platform.Input.Key.Escape);
        Assert.Equal(unloads, rt.UnloadRequested);
        Assert.Equal(freeLook, rt.QuitRequested);
    }

    [Fact]
    public void The_first_drawn_home_frame_already_shows_the_greeting_and_the_data_folder()
    {
        var rt = runner.Runtime;
        ModuleBuild.Register(rt, new ModuleSettings());
        var seen = new List<string>();
        // Attached before the scene loads so that no frame is missed.
        rt.FrameDrawn += () =>
        {
            // Only the first frame that draws the greeting is recorded. Texts filled in one frame
            // late would therefore fail the test instead of being overwritten by correct ones.
            if (seen.Count == 0 && rt.Ui.DrawList.OfType<Label>().FirstOrDefault(l => l.Object.Name == "user-name") is { } greeting)
            {
                var folder = rt.Ui.DrawList.OfType<Label>().First(l => l.Object.Name == "data-folder");
                seen.Add(greeting.Text);
                seen.Add(folder.Text);
            }
        };
        rt.LoadSceneNow(1);
        runner.Step(3);
        // No session file was written, so the greeting is expected without a name.
        Assert.Equal(["Hola", rt.Paths.DataFolder], seen);
    }
}
