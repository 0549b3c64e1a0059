/*
 * Draws small scenes in a real window and judges the renderer by captured pixels and by its own
 * counters. Test bodies run through fixture.Invoke: they build a runtime, run frames, and read the
 * screen with the window's Capture. RendererTests looks at placement, shading, textures, captures,
 * fonts and detail; FrameWorkTests looks at work saved between frames, namely the static mesh and
 * text layout. Window, renderer and capture are shared through the fixture, so counters are
 * compared with earlier readings and changed settings are put back.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;
using Raylib_cs;
using Color = System.Drawing.Color;
using EngineCamera = Cancha.Platform.Rendering.Camera3D;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.Platform.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class RendererTests(WindowFixture fixture)
{
    private static readonly Color Clear = Color.FromArgb(255, 0, 0, 0);

    /// <summary>
    /// Runs two frames unless told otherwise, then captures what the last one drew. Tests that pass
    /// frames: 1 demand that a change shows in the very next frame.
    /// </summary>
    private PlatformTexture Frame(Runtime runtime, int frames = 2, PixelLayout layout = PixelLayout.Rgba32)
    {
        for (var i = 0; i < frames; i++)
        {
            runtime.RunFrame();
        }
        return fixture.Window.Capture.CaptureScreen(layout);
    }

    /// <summary>
    /// The camera stands six units back from the origin and is not turned, so it looks along plus z
    /// and shapes near the origin are in view.
    /// </summary>
    private static void AddCamera(Scene scene)
    {
        var camera = scene.Create("camera");
        camera.LocalPosition = new Vector3(0, 0, -6);
        camera.Add<EngineCamera>(c => c.ClearColor = Clear);
    }

    /// <summary>Share of the pixels in a column band that are mostly of the given channel.</summary>
    private static int CountDominant(PlatformTexture t, int x0, int x1, Func<Color, bool> test)
    {
        // Counts samples on a grid of every fourth pixel both ways, from x0 up to but not
        // including x1. One hit stands for about 16 pixels, so the usual demand of more than 50
        // hits means an area of some 800.
        var n = 0;
        for (var y = 0; y < t.Height; y += 4)
        {
            for (var x = x0; x < x1; x += 4)
            {
                if (test(t.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// The channel must be lit and more than twice each of the others, which holds in shade as well
    /// as in light. (200, 90, 90) passes, (200, 100, 90) does not, and greys, white and black never
    /// do.
    /// </summary>
    private static bool Reddish(Color c) => c.R > 60 && c.R > 2 * c.G && c.R > 2 * c.B;

    private static bool Bluish(Color c) => c.B > 60 && c.B > 2 * c.R && c.B > 2 * c.G;

    [Fact]
    public void Plus_x_is_on_the_right_of_a_camera_looking_along_plus_z()
    {
        fixture.Invoke(() =>
        {
            using var runtime = fixture.NewRuntime(scene =>
            {
                AddCamera(scene);
                var box = scene.Create("box");
                box.LocalPosition = new Vector3(2, 0, 0);
                box.LocalRotation = Angles.ToQuaternion(20, 30, 0);
                box.Add<MeshShape>(m => (m.Kind, m.Color) = (ShapeKind.Box, Color.Red));
                var ball = scene.Create("ball");
                ball.LocalPosition = new Vector3(-2, 0, 0);
                ball.Add<MeshShape>(m => (m.Kind, m.Color, m.Size) = (ShapeKind.Sphere, Color.Blue, new Vector3(1.5f)));
            });
            var frame = Frame(runtime);
            var half = frame.Width / 2;
            Assert.True(CountDominant(frame, half, frame.Width, Reddish) > 50, "the red box at x = +2 is not on the right");
            // The other half must have no red at all, so a mirrored picture fails here as well as
            // above, and a box drawn across the middle fails too.
            Assert.Equal(0, CountDominant(frame, 0, half, Reddish));
            Assert.True(CountDominant(frame, 0, half, Bluish) > 50, "the blue ball at x = -2 is not on the left");
            Assert.Equal(0, CountDominant(frame, half, frame.Width, Bluish));
        });
    }

    [Fact]
    public void Shapes_are_shaded_so_faces_of_one_box_differ()
    {
        fixture.Invoke(() =>
        {
            using var runtime = fixture.NewRuntime(scene =>
            {
                AddCamera(scene);
                var box = scene.Create("box");
                // Turned about two axes, the box shows three faces at different angles to the
                // light.
                box.LocalRotation = Angles.ToQuaternion(30, 40, 0);
                box.Add<MeshShape>(m => (m.Kind, m.Color, m.Size) = (ShapeKind.Box, Color.White, new Vector3(2.5f)));
            });
            var frame = Frame(runtime);
            var shades = new HashSet<int>();
            for (var y = 0; y < frame.Height; y += 3)
            {
                for (var x = 0; x < frame.Width; x += 3)
                {
                    var c = frame.GetPixel(x, y);
                    if (c.R > 40)
                    {
                        // Shades are grouped in steps of 16, so small rounding differences within
                        // a face rarely count as a new shade: 200 and 205 both fall in group 12.
                        // The limit of 40 keeps the black background out.
                        shades.Add(c.R / 16);
                    }
                }
            }
            Assert.True(shades.Count >= 2, $"a lit box shows at least two face shades, saw {shades.Count}");
        });
    }

    [Theory]
    [InlineData(PixelLayout.Rgba32)]
    [InlineData(PixelLayout.Rgb565)]
    public void A_raw_image_shows_its_texture_and_follows_a_change_of_its_pixels(PixelLayout layout)
    {
        fixture.Invoke(() =>
        {
            var texture = new PlatformTexture(8, 8, layout);
            texture.Fill(Color.FromArgb(255, 0, 255, 0));
            using var runtime = fixture.NewRuntime(scene =>
            {
                var canvas = scene.CreateCanvas("ui").Object;
                canvas.CreateRawImage("picture", Vector2.Zero, new Vector2(400, 300)).Texture = texture;
            });
            var before = Frame(runtime).GetPixel(320, 180);
            Assert.True(before.G > 200 && before.R < 40, $"expected green, got {before}");
            // The texture object stays the same and just its pixels change, so the renderer has to
            // notice the new content and upload it again; comparing references would leave the
            // picture green.
            texture.Fill(Color.FromArgb(255, 255, 0, 255));
            var after = Frame(runtime).GetPixel(320, 180);
            Assert.True(after.R > 200 && after.B > 200 && after.G < 40, $"expected magenta after the change, got {after}");
        });
    }

    [Fact]
    public void A_capture_has_the_window_size_in_either_layout_and_sees_the_ui()
    {
        fixture.Invoke(() =>
        {
            using var runtime = fixture.NewRuntime(scene =>
            {
                var canvas = scene.CreateCanvas("ui").Object;
                canvas.CreatePanel("background", Color.FromArgb(255, 10, 10, 10));
                canvas.CreateImage("square", new Vector2(0, 0), new Vector2(200, 200), Color.FromArgb(255, 250, 200, 0));
            });
            var rgba = Frame(runtime);
            // No frame runs between the two captures, so both layouts show the same picture and
            // can be held to the same colours.
            var rgb565 = fixture.Window.Capture.CaptureScreen(PixelLayout.Rgb565);
            Assert.Equal((fixture.Window.Width, fixture.Window.Height), (rgba.Width, rgba.Height));
            Assert.Equal((rgba.Width, rgba.Height, PixelLayout.Rgb565), (rgb565.Width, rgb565.Height, rgb565.Layout));
            Assert.False(rgb565.MipMaps);
            foreach (var t in new[] { rgba, rgb565 })
            {
                var centre = t.GetPixel(t.Width / 2, t.Height / 2);
                var corner = t.GetPixel(5, 5);
                // A five-bit channel moves in steps of about 8, so a tolerance of 10 covers the
                // rounding of Rgb565 and still tells the square from the background.
                Assert.True(Math.Abs(centre.R - 250) < 10 && Math.Abs(centre.G - 200) < 10 && centre.B < 10, $"centre {centre} in {t.Layout}");
                Assert.True(corner.R < 20 && corner.G < 20, $"corner {corner} in {t.Layout}");
            }
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capture_keeps_its_own_frame_while_later_frames_draw_and_is_filled_in_by_them(bool asynchronous)
    {
        fixture.Invoke(() =>
        {
            var capture = fixture.Window.Capture;
            capture.Asynchronous = asynchronous;
            try
            {
                UI.Image? square = null;
                using var runtime = fixture.NewRuntime(scene =>
                {
                    var canvas = scene.CreateCanvas("ui").Object;
                    canvas.CreatePanel("background", Color.FromArgb(255, 10, 10, 10));
                    square = canvas.CreateImage("square", new Vector2(0, 0), new Vector2(200, 200), Color.FromArgb(255, 250, 0, 0));
                });
                runtime.RunFrame();
                runtime.RunFrame();
                var photo = capture.CaptureScreen(PixelLayout.Rgb565);
                // An asynchronous capture comes back before its pixels do; a synchronous one is
                // complete on return.
                Assert.Equal(asynchronous, photo.IsFilling);
                // what is drawn after the capture is not in it
                square!.Color = Color.FromArgb(255, 0, 0, 250);
                // Runs at least two frames, so the recoloured square has been drawn in both cases,
                // and goes on to at most five while the photo is still filling. The sleep gives
                // the graphics driver time to finish the copy.
                for (var i = 0; i < 5 && (i < 2 || photo.IsFilling); i++)
                {
                    runtime.RunFrame();
                    Thread.Sleep(20);
                }
                Assert.False(photo.IsFilling, "frames after the capture fill it in without anyone waiting for it");
                // Nothing may be left under way once the photo is full, or the next capture would
                // start with a leftover.
                Assert.Equal(0, capture.InFlight);
                var centre = photo.GetPixel(photo.Width / 2, photo.Height / 2);
                Assert.True(centre.R > 240 && centre.B < 10, $"the photo's centre is the red of its frame, not {centre}");
                // rows from the top: the bottom-left corner is the background
                var corner = photo.GetPixel(3, photo.Height - 3);
                Assert.True(corner.R < 20, $"corner {corner}");

                // read before any frame fills it: the reader waits and gets the frame all the same
                var early = capture.CaptureScreen(PixelLayout.Rgba32);
                // GetPixel on a capture that is still filling has to complete it first. The colour
                // is blue because the frames since the photo drew the recoloured square.
                var blue = early.GetPixel(early.Width / 2, early.Height / 2);
                Assert.True(blue.B > 240 && blue.R < 10, $"read at once: {blue}");
                Assert.False(early.IsFilling);
            }
            finally
            {
                // The capture belongs to the shared window, so later tests find it asynchronous
                // whichever case ran last.
                capture.Asynchronous = true;
            }
        });
    }

    [Fact]
    public void The_gpu_copy_of_a_texture_no_longer_drawn_is_freed_and_one_still_drawn_is_kept()
    {
        fixture.Invoke(() =>
        {
            var hidden = new PlatformTexture(4, 4);
            var kept = new PlatformTexture(4, 4);
            RawImage? goes = null;
            using var runtime = fixture.NewRuntime(scene =>
            {
                var canvas = scene.CreateCanvas("ui").Object;
                goes = canvas.CreateRawImage("goes", new Vector2(-100, 0), new Vector2(100, 100));
                goes.Texture = hidden;
                canvas.CreateRawImage("stays", new Vector2(100, 0), new Vector2(100, 100)).Texture = kept;
            });
            Frame(runtime);
            // The GPU copy is made by drawing: a new texture has to be on screen for a frame
            // before it has one.
            Assert.IsType<GpuTexture>(hidden.GpuCopy);
            // Hiding the image stops its drawing while the test still holds the texture, so what
            // frees the copy is the lack of use and not the garbage collector.
            goes!.Object.SetActive(false);
            // Runs for longer than IdleFrames, the time a copy may go undrawn. The other image is
            // drawn all along, and its copy must outlast the same frames.
            Frame(runtime, GpuTextures.IdleFrames + 61);
            Assert.Null(hidden.GpuCopy);
            Assert.IsType<GpuTexture>(kept.GpuCopy);
            // drawn again, it is uploaded afresh
            goes.Object.SetActive(true);
            Frame(runtime);
            Assert.IsType<GpuTexture>(hidden.GpuCopy);
        });
    }

    [Fact]
    public void Every_spanish_mark_has_its_own_glyph()
    {
        fixture.Invoke(() =>
        {
            var font = fixture.Window.Fonts.Regular;
            // For a character that the font lacks, raylib returns the index of the question mark,
            // so an equal index means a missing glyph.
            var fallback = Raylib.GetGlyphIndex(font, '?');
            foreach (var ch in "¿¡áéíóúÁÉÍÓÚñÑüÜ“”«»€")
            {
                Assert.NotEqual(fallback, Raylib.GetGlyphIndex(font, ch));
            }
        });
    }

    [Fact]
    public void Wrapped_lines_fit_the_width_and_keep_every_word()
    {
        fixture.Invoke(() =>
        {
            var renderer = fixture.Window.Renderer;
            const string text = "¿Cuál fue el primer campeón del torneo? Elegí una respuesta antes de que termine el tiempo.";
            var lines = renderer.WrapText(text, 300, 24);
            Assert.True(lines.Count >= 3);
            Assert.All(lines, l => Assert.True(fixture.Window.Fonts.Measure(l, 24).X <= 300, $"'{l}' is wider than 300"));
            // Joining with single spaces must give back the text exactly, so wrapping may break at
            // a space and drop that space, but may not cut, lose or repeat a word.
            Assert.Equal(text, string.Join(' ', lines));
        });
    }

    private static bool Greenish(Color c) => c.G > 60 && c.G > 2 * c.R && c.G > 2 * c.B;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Faces_turned_away_are_not_drawn_but_a_plane_shows_from_either_side(bool isStatic)
    {
        // Both cases expect the same picture, because moving shapes and the static mesh take
        // different ways through the renderer and must agree on which faces are hidden.
        fixture.Invoke(() =>
        {
            using var runtime = fixture.NewRuntime(scene =>
            {
                var camera = scene.Create("camera");
                camera.Add<EngineCamera>(c => c.ClearColor = Clear);
                // the camera inside a box sees through its walls to the ball behind the far one
                var room = scene.Create("room");
                // The box reaches from -5 to 5 around the camera, which therefore sees the back of
                // its walls. The ball spans z from 6.5 to 9.5, wholly behind the far wall.
                room.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.IsStatic) = (ShapeKind.Box, Color.Red, new Vector3(10), isStatic));
                var ball = scene.Create("ball");
                ball.LocalPosition = new Vector3(0, 0, 8);
                ball.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.IsStatic) = (ShapeKind.Sphere, Color.Lime, new Vector3(3), isStatic));
                // a plane faces up: seen here from below, on the left
                var ceiling = scene.Create("ceiling");
                ceiling.LocalPosition = new Vector3(-2.5f, 1.5f, 4);
                ceiling.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.IsStatic) = (ShapeKind.Plane, Color.Blue, new Vector3(2, 1, 4), isStatic));
            });
            var frame = Frame(runtime);
            var half = frame.Width / 2;
            // Even one red sample means that a wall was drawn from its inner side.
            Assert.Equal(0, CountDominant(frame, 0, frame.Width, Reddish));
            Assert.True(CountDominant(frame, 0, frame.Width, Greenish) > 50, "the ball behind the box's far wall is hidden");
            Assert.True(CountDominant(frame, 0, half, Bluish) > 50, "the plane seen from below does not show");
        });
    }

    [Fact]
    public void A_moving_shape_shows_where_it_is_and_in_its_colour_every_frame()
    {
        fixture.Invoke(() =>
        {
            MeshShape? box = null;
            using var runtime = fixture.NewRuntime(scene =>
            {
                AddCamera(scene);
                var o = scene.Create("box");
                o.LocalPosition = new Vector3(2, 0, 0);
                box = o.Add<MeshShape>(m => (m.Kind, m.Color) = (ShapeKind.Box, Color.Red));
            });
            var first = Frame(runtime);
            var half = first.Width / 2;
            Assert.True(CountDominant(first, half, first.Width, Reddish) > 50, "the red box at x = +2 is not on the right");
            box!.Object.LocalPosition = new Vector3(-2, 0, 0);
            box.Color = Color.Blue;
            // One frame has to be enough: a position or colour kept from the frame before would
            // leave red samples or show the box on the old side.
            var second = Frame(runtime, frames: 1);
            Assert.Equal(0, CountDominant(second, 0, second.Width, Reddish));
            Assert.True(CountDominant(second, 0, half, Bluish) > 50, "the box moved to x = -2 and turned blue does not show there");
        });
    }

    [Fact]
    public void A_ball_far_off_is_drawn_with_fewer_triangles_and_still_shows_round_in_its_colour()
    {
        fixture.Invoke(() =>
        {
            SceneObject? ball = null;
            using var runtime = fixture.NewRuntime(scene =>
            {
                AddCamera(scene);
                ball = scene.Create("ball");
                ball.Add<MeshShape>(m => (m.Kind, m.Color, m.Size) = (ShapeKind.Sphere, Color.Red, new Vector3(1)));
            });
            var near = Frame(runtime);
            // Read straight after the near frames and before the ball moves, because the counter
            // follows the frame drawn last.
            var nearVertices = fixture.Window.Renderer.MovingVertices;
            ball!.LocalPosition = new Vector3(0, 0, 40);
            var far = Frame(runtime, frames: 1);
            var farVertices = fixture.Window.Renderer.MovingVertices;
            // Less than half the vertices at 46 units from the camera, against 6 units before.
            Assert.True(farVertices < nearVertices / 2, $"{farVertices} vertices far off against {nearVertices} near");
            Assert.True(CountDominant(near, 0, near.Width, Reddish) > 50, "the near ball does not show");
            // 46 m from a camera of 60 degrees over 360 pixels: a radius of 3.4 pixels, a disc of some 36
            var reddish = 0;
            // Looks at all pixels, since the coarse grid of CountDominant would meet a disc of 36
            // pixels about twice.
            for (var y = 0; y < far.Height; y++)
            {
                for (var x = 0; x < far.Width; x++)
                {
                    reddish += Reddish(far.GetPixel(x, y)) ? 1 : 0;
                }
            }
            Assert.InRange(reddish, 24, 50);
        });
    }
}

[Collection(WindowCollection.Name)]
public class FrameWorkTests(WindowFixture fixture)
{
    /// <summary>
    /// Builds one scene in two forms, with all shapes static or all moving. The post is a child of
    /// the pitch and is turned, so a static build that left out the parent's place or the rotation
    /// would look different. The net is optional because it is made of lines, not triangles.
    /// </summary>
    private static void Scene(Scene scene, bool isStatic, bool withNet)
    {
        var camera = scene.Create("camera");
        camera.LocalPosition = new Vector3(0, 1, -6);
        camera.Add<EngineCamera>(c => c.ClearColor = Color.Black);
        var pitch = scene.Create("pitch");
        pitch.LocalPosition = new Vector3(0, -1, 2);
        pitch.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.IsStatic) = (ShapeKind.Box, Color.Green, new Vector3(8, 0.2f, 8), isStatic));
        var post = scene.Create("post", pitch);
        post.LocalPosition = new Vector3(-2, 1, 0);
        post.LocalRotation = Angles.ToQuaternion(0, 30, 10);
        post.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.IsStatic) = (ShapeKind.Cylinder, Color.White, new Vector3(0.4f, 2, 0.4f), isStatic));
        var ball = scene.Create("ball");
        ball.LocalPosition = new Vector3(1.5f, 0, 0);
        ball.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.IsStatic) = (ShapeKind.Sphere, Color.Orange, new Vector3(1.2f), isStatic));
        if (withNet)
        {
            var net = scene.Create("net");
            net.LocalPosition = new Vector3(0, 0.5f, 1);
            net.Add<MeshShape>(m => (m.Kind, m.Color, m.Size, m.GridCells, m.IsStatic) = (ShapeKind.Grid, Color.Red, new Vector3(3, 2, 0), 6, isStatic));
        }
    }

    private static int Differing(PlatformTexture a, PlatformTexture b)
    {
        var n = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            // Adds up the differences of red, green and blue and leaves alpha out: 8 in each makes
            // 24 and still counts as equal, 9 in each makes 27 and counts as different. Both
            // pictures must be Rgba32 and of one size, as the loop steps by four bytes.
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 24)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void Static_shapes_built_into_one_mesh_look_as_the_same_shapes_drawn_one_by_one()
    {
        fixture.Invoke(() =>
        {
            PlatformTexture Draw(bool isStatic)
            {
                using var runtime = fixture.NewRuntime(s => Scene(s, isStatic, withNet: true));
                runtime.RunFrame();
                runtime.RunFrame();
                return fixture.Window.Capture.CaptureScreen(PixelLayout.Rgba32);
            }
            // The moving form goes first, and the static size must then be (0, 0), which shows
            // that nothing was built into the mesh and that the two pictures come from different
            // ways of drawing.
            var single = Draw(false);
            Assert.Equal((0, 0), fixture.Window.Renderer.StaticGeometrySize);
            var batched = Draw(true);
            var (vertices, lines) = fixture.Window.Renderer.StaticGeometrySize;
            // A net of 6 cells has 7 lines each way, 14 in all. A box alone takes 36 vertices (12
            // triangles of 3), so more than 36 means that other shapes are in the mesh too.
            Assert.True(vertices > 36 && lines == 14, $"static geometry of {vertices} vertices and {lines} lines");
            // the same picture, give or take a rounding at the edges
            Assert.True(Differing(single, batched) < single.Width * single.Height / 500, $"{Differing(single, batched)} pixels differ");
        });
    }

    [Fact]
    public void The_static_mesh_follows_a_static_shape_that_is_hidden_or_shown()
    {
        fixture.Invoke(() =>
        {
            using var runtime = fixture.NewRuntime(s => Scene(s, isStatic: true, withNet: false));
            runtime.RunFrame();
            var whole = fixture.Window.Renderer.StaticGeometrySize.Vertices;
            runtime.FindObject("ball")!.SetActive(false);
            runtime.RunFrame();
            // A hidden shape leaves the mesh with the next frame, and showing it again must bring
            // back exactly the earlier vertex count, with nothing lost or doubled.
            Assert.True(fixture.Window.Renderer.StaticGeometrySize.Vertices < whole);
            runtime.FindObject("ball")!.SetActive(true);
            runtime.RunFrame();
            Assert.Equal(whole, fixture.Window.Renderer.StaticGeometrySize.Vertices);
        });
    }

    [Fact]
    public void A_label_is_laid_out_once_per_change_of_its_text_not_per_frame()
    {
        fixture.Invoke(() =>
        {
            Label? label = null;
            using var runtime = fixture.NewRuntime(scene =>
            {
                var canvas = scene.CreateCanvas("ui", referenceWidth: 640, referenceHeight: 360).Object;
                label = canvas.CreateLabel("score", "Goles 0", new Vector2(0, 0), new Vector2(300, 60), 30);
                label.Wrap = true;
            });
            var renderer = fixture.Window.Renderer;
            runtime.RunFrame();
            // Read after the first frame, which has to lay the label out, so the five frames that
            // follow must add nothing.
            var before = renderer.TextLayouts;
            for (var i = 0; i < 5; i++)
            {
                runtime.RunFrame();
            }
            Assert.Equal(before, renderer.TextLayouts);
            label!.Text = "Goles 1";
            runtime.RunFrame();
            runtime.RunFrame();
            // Two frames ran after the change, but the count may rise by just one: the first lays
            // out the new text and the second reuses it.
            Assert.Equal(before + 1, renderer.TextLayouts);
        });
    }
}
