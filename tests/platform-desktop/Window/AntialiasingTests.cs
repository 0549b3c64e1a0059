/*
 * Tests how the number of samples for anti-aliasing is chosen and whether multisampling changes
 * the picture. The choice is a plain function of the requested number and the driver's name, so
 * its theory needs no window. The picture test draws the same slanted white box twice on the
 * shared window, plain and with four samples, and compares how many pixels lie between black and
 * the box's shade.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Rendering;
using Color = System.Drawing.Color;
using EngineCamera = Cancha.Platform.Rendering.Camera3D;

namespace Cancha.Platform.Desktop.Tests.Window;

public class MsaaChoiceTests
{
    /// <summary>
    /// A requested number wins over the driver, 0 included. The names show two traps: "SWRAST" must
    /// match whatever its case, and "LLVM" alone does not mean software, since a hardware driver
    /// names it too.
    /// </summary>
    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", 0, "software")]
    [InlineData(null, "Gallium 0.4 on softpipe", 0, "software")]
    [InlineData(null, "Mesa X11 SWRAST", 0, "software")]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 4, "hardware")]
    [InlineData(null, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", 4, "hardware")]
    [InlineData(null, null, 0, "could not be asked")]
    [InlineData(8, "llvmpipe (LLVM 15.0.6, 256 bits)", 8, "--msaa 8")]
    [InlineData(0, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 0, "--msaa 0")]
    [InlineData(2, null, 2, "--msaa 2")]
    public void Anti_aliasing_follows_the_driver_unless_asked_for(int? requested, string? renderer, int samples, string because)
    {
        var choice = MsaaChoice.For(requested, renderer);
        Assert.Equal(samples, choice.Samples);
        Assert.Contains(because, choice.Describe(), StringComparison.Ordinal);
    }
}

[Collection(WindowCollection.Name)]
public class MultisampleTargetTests(WindowFixture fixture)
{
    /// <summary>Pixels of a white box's outline over black that are neither black nor the box's own shades.</summary>
    private int EdgeBlend(int? samples)
    {
        return fixture.Invoke(() =>
        {
            var renderer = fixture.Window.Renderer;
            var before = renderer.Multisample;
            // Null draws straight to the window without multisampling; a number needs a target,
            // and Create may fail to give one, which the assertion below catches.
            renderer.Multisample = samples is { } n ? MultisampleTarget.Create(n, out _) : null;
            try
            {
                if (samples is not null)
                {
                    Assert.NotNull(renderer.Multisample);
                }
                using var runtime = fixture.NewRuntime(scene =>
                {
                    var camera = scene.Create("camera");
                    camera.LocalPosition = new Vector3(0, 0, -6);
                    camera.Add<EngineCamera>(c => c.ClearColor = Color.Black);
                    var box = scene.Create("box");
                    // At 17 degrees the edges cut across pixels. Upright edges could fall on pixel
                    // borders and leave nothing to blend.
                    box.LocalRotation = Angles.ToQuaternion(0, 0, 17);
                    box.Add<MeshShape>(m => (m.Kind, m.Color, m.Size) = (ShapeKind.Box, Color.White, new Vector3(2.5f, 2.5f, 0.01f)));
                });
                runtime.RunFrame();
                runtime.RunFrame();
                var frame = fixture.Window.Capture.CaptureScreen(PixelLayout.Rgba32);
                var lit = 0;
                var blended = 0;
                for (var y = 0; y < frame.Height; y++)
                {
                    for (var x = 0; x < frame.Width; x++)
                    {
                        var r = frame.GetPixel(x, y).R;
                        lit = Math.Max(lit, r);
                        // Counts reds from 13 to 59: above the black background and well below the
                        // box, whose brightest shade must pass 100 further down.
                        blended += r is > 12 and < 60 ? 1 : 0;
                    }
                }
                Assert.True(lit > 100, "the box is drawn");
                return blended;
            }
            finally
            {
                // The window's renderer is shared, so the target made here is freed and the
                // earlier one put back, even when an assertion fails.
                renderer.Multisample?.Dispose();
                renderer.Multisample = before;
            }
        });
    }

    [Fact]
    public void A_multisampled_frame_softens_the_edges_that_a_plain_one_leaves_hard()
    {
        var plain = EdgeBlend(null);
        var smoothed = EdgeBlend(4);
        Assert.True(smoothed > plain + 20, $"edge pixels blended with 4x: {smoothed}, without: {plain}");
    }
}
