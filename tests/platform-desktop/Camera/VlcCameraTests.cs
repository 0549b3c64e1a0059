/*
 * Drives the camera service on a headless runner with the real libvlc backend. Service puts the
 * backend, an empty scene and a CameraProvider together; a test then queries the devices, starts
 * the first and runs frames until the start task is over. The provider's setting chooses the
 * camera: the path of a clip, or "auto" with a folder in which to look for device nodes. The
 * static constructor hands libvlc its options before a test of the class runs.
 */
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;
using Cancha.Platform.Video;

namespace Cancha.Platform.Desktop.Tests.Camera;

/// <summary>The camera service capturing through the real libvlc: a video file as the camera, a webcam that is not there.</summary>
[Collection("libvlc")]
public sealed class VlcCameraTests
{
    /// <summary>
    /// The dummy audio output lets libvlc play without a sound device.
    /// </summary>
    static VlcCameraTests() => VlcLibrary.Configure([.. VlcLibrary.DefaultOptions, "--aout=dummy"]);

    /// <summary>One of the selfie's overlay clips in the repository: 270×480 colour over 270×480 alpha.</summary>
    internal static string OverlayClip(string name = "kov-arribas-close.mp4")
    {
        // Climbs from the test binaries' folder towards the root until a folder holds the clip;
        // above the root Parent is null, which ends the loop in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var clip = Path.Combine(dir.FullName, "src", "module", "assets", "selfie", name);
            if (File.Exists(clip))
            {
                return clip;
            }
        }
        throw new FileNotFoundException("the selfie clips are not in the repository", name);
    }

    /// <summary>
    /// The caller owns the runner and must dispose it. The default folder is not expected to exist,
    /// so a test that names a clip does not depend on the machine's webcams.
    /// </summary>
    private static (HeadlessRunner Runner, CameraService Service) Service(string setting, string deviceFolder = "/nonexistent")
    {
        var runner = new HeadlessRunner();
        runner.Runtime.Services.Set<IVideoBackend>(new VlcVideoBackend());
        runner.Runtime.RegisterScene(0, new SceneDefinition("camera test", _ => { }));
        runner.Runtime.LoadSceneNow(0);
        var service = new CameraService(runner.Runtime, new CameraProvider(runner.Runtime, setting) { DeviceFolder = deviceFolder });
        runner.Runtime.Services.Set<ICameraService>(service);
        return (runner, service);
    }

    [Fact]
    public async Task A_video_file_serves_as_the_camera_with_its_pictures_in_the_preview()
    {
        Assert.Null(VlcLibrary.Unavailable);
        var (runner, service) = Service(OverlayClip());
        using var _ = runner;
        var started = service.StartAsync(service.Query(true)[0]);
        // Frames run until the task is over, so the await below only hands over the preview or
        // rethrows the failure.
        Assert.True(runner.RunUntil(() => started.IsCompleted, 20), "no picture from the file");
        var preview = await started;
        // The preview keeps the packed size: 480 rows of colour over 480 of alpha make 960.
        Assert.Equal((270, 960), (preview.Width, preview.Height));
        var version = preview.Version;
        // Asks for more than five further versions, so one still picture is not enough.
        Assert.True(runner.RunUntil(() => preview.Version > version + 5, 20), "the picture does not move on");

        // packed: the player's shirt (below the number) is opaque in the alpha half, the top corner is clear
        var unpacked = new Texture(1, 1);
        // Unpack also resizes the target, from 1×1 to half the packed height.
        PackedAlpha.Unpack(preview, unpacked);
        Assert.Equal((270, 480), (unpacked.Width, unpacked.Height));
        // Ranges instead of exact values, because video compression shifts the pixels a little.
        Assert.InRange(unpacked.GetPixel(2, 2).A, 0, 20);
        Assert.InRange(unpacked.GetPixel(135, 210).A, 235, 255);
        Assert.InRange(unpacked.GetPixel(135, 210).R, 150, 240);
    }

    [Fact]
    public void A_webcam_that_cannot_be_opened_fails_the_start_and_leaves_the_runtime_going()
    {
        Assert.Null(VlcLibrary.Unavailable);
        var folder = Path.Combine(HeadlessRunner.TempPaths().DataFolder, "dev");
        Directory.CreateDirectory(folder);
        // a device node that is no device, as when the camera is gone or held
        File.WriteAllText(Path.Combine(folder, "video0"), "");
        var (runner, service) = Service("auto", folder);
        using var _ = runner;
        // Assert.Single also proves that the folder's one entry is offered as a device before any
        // attempt to open it.
        var device = Assert.Single(service.Query(true));
        var started = service.StartAsync(device);
        Assert.True(runner.RunUntil(() => started.IsCompleted, 20));
        Assert.True(started.IsFaulted);
        Assert.Contains(runner.Log.Lines, l => l.StartsWith($"error: camera: {device.Name} failed:", StringComparison.Ordinal));
        // Three more frames after the failure show that the runtime still steps and the device is
        // not left listed as running.
        runner.Step(3);
        Assert.Empty(service.RunningDevices);
    }
}
