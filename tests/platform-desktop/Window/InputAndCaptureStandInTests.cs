/*
 * Checks two desktop counterparts without opening a window: the mapping from the platform's keys
 * to raylib's, and the headless screen capture, which must have the set screen size and the
 * camera's clear colour.
 */
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.Media;
using Raylib_cs;
using Camera3D = Cancha.Platform.Rendering.Camera3D;
using Color = System.Drawing.Color;

namespace Cancha.Platform.Desktop.Tests.Window;

public class InputAndCaptureStandInTests
{
    [Fact]
    public void Every_key_has_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(DesktopInput.ToRaylib).ToList();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // Fewer distinct values than keys would mean that two keys share one raylib key and cannot
        // be told apart.
        Assert.Equal(keys.Count, mapped.Distinct().Count());
        Assert.Equal((KeyboardKey.A, KeyboardKey.Z, KeyboardKey.Zero, KeyboardKey.Nine, KeyboardKey.F12),
            (DesktopInput.ToRaylib(Key.A), DesktopInput.ToRaylib(Key.Z), DesktopInput.ToRaylib(Key.Digit0), DesktopInput.ToRaylib(Key.Digit9), DesktopInput.ToRaylib(Key.F12)));
    }

    [Theory]
    [InlineData(PixelLayout.Rgba32)]
    [InlineData(PixelLayout.Rgb565)]
    public void The_headless_capture_is_the_screen_size_in_the_clear_colour(PixelLayout layout)
    {
        using var runner = new HeadlessRunner();
        runner.Input.ScreenWidth = 320;
        runner.Input.ScreenHeight = 200;
        var scene = runner.LoadEmptyScene();
        scene.Create("camera").Add<Camera3D>(c => c.ClearColor = Color.FromArgb(255, 255, 130, 0));
        runner.Step();
        var t = runner.Runtime.Services.Get<IScreenCapture>().CaptureScreen(layout);
        Assert.Equal((320, 200, layout, false), (t.Width, t.Height, t.Layout, t.MipMaps));
        // The last pixel shows that the whole area is filled. Equality is exact in Rgb565 too: 255
        // and 0 are end values, and 130 is what the six-bit level 32 expands to (32 * 255 / 63 =
        // 129.5).
        Assert.Equal(Color.FromArgb(255, 255, 130, 0).ToArgb(), t.GetPixel(319, 199).ToArgb());
    }
}
