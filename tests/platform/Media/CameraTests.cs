/*
 * Exercises the camera service from device listing to pictures and permission, without real
 * hardware. `Service` wires a headless runner, a scripted video back end, a `CameraProvider` for
 * one setting and the `CameraService`; `DeviceFolder` fakes the folder where webcams appear. The
 * setting picks the source: a test pattern, webcams, one chosen webcam, a video file or none.
 * Starts and permission requests return tasks that finish as the runner steps frames, so tests
 * step first and then look at the task. Failures are checked through the faulted task and the log.
 */
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;

namespace Cancha.Platform.Tests.Media;

public class CameraServiceTests
{
    /// <summary>The prompt's words, as a product would hand them over.</summary>
    private static readonly ConsentTexts Texts = new("¿Usar la cámara?", "Para la prueba.", "Sí", "Ahora no");

    /// <summary>
    /// The caller owns the runner and must dispose it. Service and back end are used through it and
    /// need no disposal by the test.
    /// </summary>
    private static (HeadlessRunner Runner, CameraService Service, ScriptedVideoBackend Video) Service(string setting, string? deviceFolder = null)
    {
        var runner = new HeadlessRunner();
        runner.Runtime.RegisterScene(0, new SceneDefinition("empty", _ => { }));
        runner.Runtime.LoadSceneNow(0);
        var video = new ScriptedVideoBackend();
        runner.Runtime.Services.Set<IVideoBackend>(video);
        // The default folder does not exist, so a webcam on the machine running the tests cannot
        // slip into the results.
        var provider = new CameraProvider(runner.Runtime, setting) { DeviceFolder = deviceFolder ?? "/nonexistent" };
        var service = new CameraService(runner.Runtime, provider) { Consent = Texts };
        runner.Runtime.Services.Set<ICameraService>(service);
        return (runner, service, video);
    }

    /// <summary>
    /// Creates empty files with the given names, or an empty folder for no names. Tests call it
    /// twice with different contents, so they rely on `TempPaths()` giving a new folder at each
    /// call.
    /// </summary>
    private static string DeviceFolder(params string[] names)
    {
        var folder = Path.Combine(HeadlessRunner.TempPaths().DataFolder, "dev");
        Directory.CreateDirectory(folder);
        foreach (var n in names)
        {
            File.WriteAllText(Path.Combine(folder, n), "");
        }
        return folder;
    }

    [Fact]
    public async Task The_test_pattern_moves_and_stopping_releases_it()
    {
        var (runner, service, _) = Service("test-pattern");
        using var _ = runner;
        var device = service.Query(frontFacing: true)[0];
        var started = service.StartAsync(device);
        runner.Step();
        Assert.True(started.IsCompletedSuccessfully);
        var texture = await started;
        Assert.Equal((640, 480), (texture.Width, texture.Height));
        // A copy is needed: the texture's own array compared with itself would never differ.
        var first = texture.Pixels.ToArray();
        Assert.True(runner.RunUntil(() => !texture.Pixels.AsSpan().SequenceEqual(first)), "the square moves");
        // Starting a device that already runs hands back the first task instead of opening it
        // again.
        Assert.Same(started, service.StartAsync(device));
        service.Stop(device);
        Assert.Empty(service.RunningDevices);
        // The test pattern offers itself as a front-facing camera and as nothing else.
        Assert.Empty(service.Query(frontFacing: false));
    }

    [Fact]
    public void Webcams_are_the_video_devices_in_number_order_and_none_when_there_are_none()
    {
        // Sorted as text, "video10" would come before "video2". "videoX" has no number and
        // "audio0" is no video device, so both are left out.
        var folder = DeviceFolder("video10", "video2", "video0", "videoX", "audio0");
        var (runner, service, _) = Service("auto", folder);
        using var _ = runner;
        Assert.Equal(new[] { 0, 2, 10 }.Select(n => $"v4l2://{folder}/video{n}"), service.Query(true).Select(d => d.Id));

        var (empty, none, _) = Service("auto", DeviceFolder());
        using var emptyRunner = empty;
        Assert.Empty(none.Query(true));
        // Asked twice on purpose: the warning below must still appear a single time.
        Assert.Empty(none.Query(true));
        Assert.Single(empty.Log.Lines, l => l.StartsWith("warning: camera: no webcam", StringComparison.Ordinal));
    }

    [Fact]
    public void The_webcam_chosen_in_the_settings_is_the_only_camera_while_it_is_there()
    {
        var folder = DeviceFolder("video0", "video1");
        var (runner, service, _) = Service($"v4l2://{folder}/video1", folder);
        using var _ = runner;
        // "video0" is there too, but a chosen webcam hides the others.
        Assert.Equal([$"v4l2://{folder}/video1"], service.Query(true).Select(d => d.Id));

        // "video7" is not in the folder. The two webcams that are there do not stand in for it;
        // the list is empty and the log says why.
        var (gone, none, _) = Service($"v4l2://{folder}/video7", folder);
        using var goneRunner = gone;
        Assert.Empty(none.Query(true));
        Assert.Contains(gone.Log.Lines, l => l.Contains("the chosen webcam", StringComparison.Ordinal));
    }

    /// <summary>A video back end that counts the questions put to it.</summary>
    private sealed class CountingBackend : IVideoBackend
    {
        public int Asked { get; private set; }

        public string? Unavailable
        {
            // Counts each read, and the non-null reason marks capture as unavailable.
            get
            {
                Asked++;
                return "libvlc is not installed";
            }
        }

        public IVideoDecoder CreateDecoder(FrameQueue frameQueue, Action<VideoEvent> onEvent) => throw new InvalidOperationException(Unavailable);
    }

    [Fact]
    public void Without_a_webcam_the_video_back_end_is_not_asked_and_with_one_its_absence_is_said()
    {
        var (runner, service, _) = Service("auto", DeviceFolder());
        using var _ = runner;
        var backend = new CountingBackend();
        // Takes the place of the scripted back end after the provider was built, which works
        // because the provider looks the back end up when it is queried.
        runner.Runtime.Services.Set<IVideoBackend>(backend);
        Assert.Empty(service.Query(true));
        Assert.Equal(0, backend.Asked);
        Assert.Contains(runner.Log.Lines, l => l.StartsWith("warning: camera: no webcam", StringComparison.Ordinal));

        var (withCam, camService, _) = Service("auto", DeviceFolder("video0"));
        // `_` is already a real variable in this method, so the second runner needs another name
        // to be disposed.
        using var __ = withCam;
        withCam.Runtime.Services.Set<IVideoBackend>(backend);
        // The device file exists, but without video capture it cannot be used, so the list is
        // empty and the reason is logged.
        Assert.Empty(camService.Query(true));
        Assert.Contains(withCam.Log.Lines, l => l == "warning: camera: no camera, since video capture is unavailable: libvlc is not installed");
    }

    [Fact]
    public void A_webcam_held_by_another_program_faults_the_start_with_a_log_line_and_is_released()
    {
        var (runner, service, video) = Service("auto", DeviceFolder("video0"));
        using var _ = runner;
        video.FailingLocations.Add("/video0");
        var device = service.Query(true)[0];
        var held = service.StartAsync(device);
        runner.Step(2);
        Assert.True(held.IsFaulted);
        Assert.Contains(runner.Log.Lines, l => l.StartsWith($"error: camera: {device.Name} failed: cannot open v4l2://", StringComparison.Ordinal));
        // The decoder may be disposed some frames after the task has faulted, so this polls
        // instead of checking at once.
        Assert.True(runner.RunUntil(() => video.Last!.IsDisposed));
        Assert.Empty(service.RunningDevices);
    }

    [Fact]
    public void A_camera_that_never_sends_a_picture_times_out()
    {
        var (runner, service, video) = Service("auto", DeviceFolder("video0"));
        using var _ = runner;
        // The back end now opens without sending a picture by itself, so the time limit is what
        // ends the start.
        video.StartsAtOnce = false;
        service.StartTimeout = 1;
        var silent = service.StartAsync(service.Query(true)[0]);
        // Just past the limit of 1 s set above.
        runner.RunFor(1.2);
        Assert.True(silent.IsFaulted);
        Assert.Contains(runner.Log.Lines, l => l.EndsWith("failed: no picture within 1 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_video_file_plays_as_the_camera_and_starts_again_at_its_end()
    {
        var file = Path.Combine(HeadlessRunner.TempPaths().DataFolder, "camera.mp4");
        // An empty file will do: it has to exist, but the scripted back end never decodes it.
        File.WriteAllText(file, "");
        var (runner, service, video) = Service(file);
        using var _ = runner;
        var device = Assert.Single(service.Query(true));
        Assert.Equal(file, device.Id);
        var started = service.StartAsync(device);
        Assert.True(runner.RunUntil(() => started.IsCompleted));
        var texture = await started;
        // The size of the scripted back end's pictures, since the file holds none.
        Assert.Equal((64, 36), (texture.Width, texture.Height));
        Assert.Equal("open " + file, video.Last!.Calls[0]);

        // The end of the file is raised by hand. The next frame answers it with "play", and the
        // device stays in the running list throughout.
        video.Last.Raise(VideoEventKind.EndReached);
        runner.Step();
        Assert.Equal("play", video.Last.Calls[^1]);
        Assert.Contains(device.Id, service.RunningDevices);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("/no/such/clip.mp4")]
    public void No_camera_for_none_or_a_missing_file(string setting)
    {
        // A path to a missing file is treated like "none": an empty list, no exception.
        var (runner, service, _) = Service(setting);
        using var _ = runner;
        Assert.Empty(service.Query(true));
    }

    [Fact]
    public async Task Permission_is_asked_in_the_window_once_per_run()
    {
        var (runner, service, _) = Service("test-pattern");
        using var _ = runner;
        var first = service.RequestPermissionAsync();
        runner.Step();
        Assert.NotNull(runner.Shown(Texts.Question));
        Assert.NotNull(runner.Shown(Texts.Why));
        // Clicks by the button's text and runs the frames itself, so the task is complete on the
        // next line.
        Assert.True(runner.Click(Texts.Deny));
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(await first);
        Assert.Null(runner.Shown(CameraConsentPrompt.AllowButton));
        // A refusal is remembered as well: the same finished task comes back and no second prompt
        // is logged.
        Assert.Same(first, service.RequestPermissionAsync());
        Assert.Equal(1, runner.Log.Lines.Count(l => l == "camera permission asked"));
    }

    [Fact]
    public async Task Enter_on_the_prompt_allows_and_a_runtime_that_replaces_this_one_in_the_same_run_does_not_ask_again()
    {
        // Lives outside both runtimes and is registered in each, which is how the answer survives
        // the first one's disposal.
        var memory = new CameraPermissionMemory();
        var (runner, service, _) = Service("test-pattern");
        using (runner)
        {
            runner.Runtime.Services.Set(memory);
            var asked = service.RequestPermissionAsync();
            runner.Step();
            // A prompt ignores Enter in its first moments, so the key must come after this wait.
            runner.WaitToAim();
            runner.Tap(Platform.Input.Key.Enter);
            Assert.True(asked.IsCompletedSuccessfully);
            Assert.True(await asked);
        }

        var (again, service2, _) = Service("test-pattern");
        using var _ = again;
        // Has to be registered before the request, or the second runtime would know of no answer
        // and show the prompt.
        again.Runtime.Services.Set(memory);
        var second = service2.RequestPermissionAsync();
        again.Step();
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(await second);
        Assert.Null(again.Shown(CameraConsentPrompt.AllowButton));
        Assert.DoesNotContain("camera permission asked", again.Log.Lines);
    }
}
