using Cancha.Platform.Core;
using Cancha.Platform.Video;

namespace Cancha.Platform.Camera;

/// <summary>
/// The cameras of the camera setting: "auto" (the webcams of this machine, captured through the video back
/// end: /dev/video* over v4l2 on Linux, dshow on Windows, avcapture on macOS), "none", "test-pattern", or
/// the path of a video file that plays, looping, as the camera.
/// </summary>
public sealed class CameraProvider : ICameraProvider
{
    private readonly Runtime runtime;
    private readonly string setting;
    private bool explained;

    public CameraProvider(Runtime runtime, string setting)
    {
        this.runtime = runtime;
        this.setting = string.IsNullOrWhiteSpace(setting) ? "auto" : setting;
    }

    /// <summary>Where Linux lists its video devices; a test points it elsewhere.</summary>
    public string DeviceFolder { get; init; } = "/dev";

    public IReadOnlyList<CameraDevice> Devices()
    {
        switch (setting)
        {
            case "none":
                return [];
            case TestPatternCamera.DeviceId:
                return [TestPatternCamera.Device];
        }
        // the cameras are found before the video back end is asked: asking it loads libvlc, which a machine
        // without a webcam then does not load (on the frame thread) on its way to the home screen
        var devices = setting == "auto" ? Webcams() : setting.StartsWith("v4l2://", StringComparison.Ordinal) ? OneWebcam() : VideoFile();
        if (devices.Count > 0 && VideoUnavailable() is { } reason)
        {
            Explain($"camera: no camera, since video capture is unavailable: {reason}");
            return [];
        }
        return devices;
    }

    /// <summary>The webcam the settings chose ("v4l2:///dev/video1"), while it is there.</summary>
    private IReadOnlyList<CameraDevice> OneWebcam()
    {
        var path = setting["v4l2://".Length..];
        if (File.Exists(path))
        {
            return [new CameraDevice(setting, "webcam " + path)];
        }
        Explain($"camera: the chosen webcam {path} is not there; no camera");
        return [];
    }

    private IReadOnlyList<CameraDevice> VideoFile()
    {
        var file = Path.GetFullPath(setting);
        if (File.Exists(file))
        {
            return [new CameraDevice(file, "video file " + Path.GetFileName(file))];
        }
        Explain($"camera: the video file {file} does not exist; no camera");
        return [];
    }

    private IReadOnlyList<CameraDevice> Webcams()
    {
        if (OperatingSystem.IsWindows())
        {
            return [new CameraDevice("dshow://", "webcam")];
        }
        if (OperatingSystem.IsMacOS())
        {
            return [new CameraDevice("avcapture://", "webcam")];
        }
        var found = Directory.Exists(DeviceFolder) ? Directory.GetFiles(DeviceFolder, "video*") : [];
        var devices = found
            .Select(p => (Path: p, Number: int.TryParse(Path.GetFileName(p)["video".Length..], out var n) ? n : -1))
            .Where(d => d.Number >= 0)
            .OrderBy(d => d.Number)
            .Select(d => new CameraDevice("v4l2://" + d.Path, "webcam " + d.Path))
            .ToList();
        if (devices.Count == 0)
        {
            Explain($"camera: no webcam ({DeviceFolder}/video* is empty)");
        }
        return devices;
    }

    public ICameraSource Open(CameraDevice device)
    {
        if (device.Id == TestPatternCamera.DeviceId)
        {
            return new TestPatternCamera();
        }
        var backend = runtime.Services.Find<IVideoBackend>();
        if (backend is null || backend.Unavailable is not null)
        {
            throw new CameraException(VideoUnavailable() ?? "no video back end");
        }
        return new VideoCameraSource(backend, runtime.Queue, device.Id, loop: !device.Id.Contains("://", StringComparison.Ordinal));
    }

    private string? VideoUnavailable()
    {
        var backend = runtime.Services.Find<IVideoBackend>();
        return backend is null ? "this runtime has no video back end" : backend.Unavailable;
    }

    private void Explain(string line)
    {
        // once per run: the query runs on every camera start
        if (!explained)
        {
            explained = true;
            runtime.Log.Warning(line);
        }
    }
}
