using BenchmarkDotNet.Attributes;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop;
using Cancha.Platform.Headless;
using Cancha.Platform.Logging;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Bench;

/// <summary>
/// The selfie's photo at 1920×1080: reading the drawn frame back into the RGB565 texture (a real window;
/// run under xvfb-run without a display), and encoding that texture as the shared PNG.
/// </summary>
[MemoryDiagnoser]
public class SelfieCaptureBench
{
    private DesktopWindow window = null!;
    private Runtime runtime = null!;
    private Texture photo = null!;

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(new WindowOptions { Width = 1920, Height = 1080, Title = "capture bench" });
        runtime = window.CreateRuntime(new DebugLog(echoToConsole: false), HeadlessRunner.TempPaths());
        runtime.RegisterScene(0, new SceneDefinition("capture", scene =>
        {
            // a frame like the selfie's: the camera picture over the whole window, a silhouette and controls
            var camera = new Texture(640, 480);
            TestPatternCamera.Draw(camera.Pixels, 640, 480, 40);
            camera.MarkChanged();
            var canvas = scene.CreateCanvas("ui", referenceWidth: 1920, referenceHeight: 1080).Object;
            canvas.CreatePanel("camera").Add<Image>(i =>
            {
                i.Sprite = Sprite.Whole(camera);
                i.PreserveAspect = true;
            });
            canvas.CreateLabel("name", "Mateo Arribas", new(0, 480), new(900, 70), 46);
            canvas.CreateButton("take", "Tomar foto", new(0, -470), new(300, 90));
        }));
        runtime.LoadSceneNow(0);
        for (var i = 0; i < 3; i++)
        {
            runtime.RunFrame();
        }
        photo = window.Capture.CaptureScreen(PixelLayout.Rgb565);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        window.Dispose();
    }

    [Benchmark]
    public Texture CaptureRgb565() => window.Capture.CaptureScreen(PixelLayout.Rgb565);

    /// <summary>The read-back alone, without the change of layout.</summary>
    [Benchmark]
    public Texture CaptureRgba32() => window.Capture.CaptureScreen(PixelLayout.Rgba32);

    [Benchmark]
    public byte[] EncodePng() => Png.Encode(photo);

    /// <summary>What a share costs the frame thread: the snapshot of the photo (the encoding runs on a worker).</summary>
    [Benchmark]
    public byte[] SnapshotForShare() => (byte[])photo.Pixels.Clone();
}
