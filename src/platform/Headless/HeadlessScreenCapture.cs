using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Rendering;

namespace Cancha.Platform.Headless;

/// <summary>
/// A headless runtime draws nothing, so its capture is a texture of the screen size filled flat with the
/// main camera's clear colour (black with no camera): enough for the capture timeline to run in tests.
/// </summary>
public sealed class HeadlessScreenCapture(Runtime runtime) : IScreenCapture
{
    public int Captures { get; private set; }

    public Texture CaptureScreen(PixelLayout layout)
    {
        var t = new Texture(Math.Max(1, runtime.Input.ScreenWidth), Math.Max(1, runtime.Input.ScreenHeight), layout) { Name = "screen capture" };
        var camera = runtime.FindAll<Camera3D>().FirstOrDefault(c => c.IsMain && c.IsActive);
        var clear = camera?.ClearColor ?? Color.Black;
        t.Fill(Color.FromArgb(255, clear.R, clear.G, clear.B));
        Captures++;
        return t;
    }
}
