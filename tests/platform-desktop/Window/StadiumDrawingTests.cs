/*
 * Renders a small scene in the fixture's real window and checks it through captured pixels, the
 * renderer's counters and the allocated bytes. Scene builds a camera, a painted wall and, if
 * asked, a row of fans; each test makes its own runtime from it inside fixture.Invoke and runs
 * frames. The renderer belongs to the window and outlives a single runtime, so its running totals
 * are compared with values read before the first frame.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Rendering;
using Color = System.Drawing.Color;
using EngineCamera = Cancha.Platform.Rendering.Camera3D;

namespace Cancha.Platform.Desktop.Tests.Window;

/// <summary>Painted meshes and crowds: drawn where they stand, made once, and nothing allocated for them a frame.</summary>
[Collection(WindowCollection.Name)]
public class StadiumDrawingTests(WindowFixture fixture)
{
    /// <summary>A red wall of painted quads at z = 4 and, when asked, a crowd of green fans in front of it (or behind the camera).</summary>
    private static void Scene(Scene scene, bool withCrowd, float crowdZ = 2)
    {
        var camera = scene.Create("camera");
        // The camera stands at z = −6 and looks towards +z, so the wall at z = 4 is ten units
        // ahead.
        camera.LocalPosition = new Vector3(0, 1, -6);
        camera.Add<EngineCamera>(c => c.ClearColor = Color.Black);
        var wall = scene.Create("wall");
        wall.Add<PaintedMesh>(m =>
        {
            // two triangles facing the camera (−z), corner colours from dark to full red
            m.Positions = [new(-4, -1, 4), new(-4, 4, 4), new(4, 4, 4), new(-4, -1, 4), new(4, 4, 4), new(4, -1, 4)];
            var dark = Color.FromArgb(255, 120, 0, 0);
            m.Colors = [dark, Color.Red, Color.Red, dark, Color.Red, dark];
            // With lighting off, the corner colours are what Red has to judge: the dark corners'
            // 120 is still above its limit of 60.
            m.Lit = false;
        });
        if (withCrowd)
        {
            var stand = scene.Create("crowd");
            // The places below all have z = 0, so this position alone puts the whole row before
            // the wall or behind the camera.
            stand.LocalPosition = new Vector3(0, 0, crowdZ);
            stand.Add<Crowd>(c =>
            {
                var places = new List<Vector3>();
                // Gives 13 places; 0.5 is exact in binary, so the sum reaches 3 without drift and
                // the last place is included.
                for (var x = -3f; x <= 3f; x += 0.5f)
                {
                    places.Add(new Vector3(x, -1, 0));
                }
                c.Places = [.. places];
                // One shirt for each place, in a green that passes the Green test.
                c.Shirts = [.. places.Select(_ => Color.FromArgb(255, 0, 200, 0))];
            });
        }
    }

    /// <summary>
    /// Tests every second pixel in both directions, a quarter of them all, so a limit of 2000
    /// stands for about 8000 pixels on the screen.
    /// </summary>
    private static int Count(Texture t, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = 0; y < t.Height; y += 2)
        {
            for (var x = 0; x < t.Width; x += 2)
            {
                n += test(t.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>
    /// The channel must be more than twice each of the others, which allows for shading, and above
    /// 60, which rules out the black background.
    /// </summary>
    private static bool Green(Color c) => c.G > 60 && c.G > 2 * c.R && c.G > 2 * c.B;

    private static bool Red(Color c) => c.R > 60 && c.R > 2 * c.G && c.R > 2 * c.B;

    [Fact]
    public void A_painted_wall_and_the_fans_before_it_show_and_are_built_once_however_many_frames_and_cheers()
    {
        fixture.Invoke(() =>
        {
            using var runtime = fixture.NewRuntime(s => Scene(s, withCrowd: true));
            var renderer = fixture.Window.Renderer;
            // Read after the scene is made but before its first frame, so the first build and
            // upload fall inside the measured stretch.
            var builds = renderer.StaticBuilds;
            var uploads = renderer.CrowdStatistics.Uploads;
            var crowd = runtime.FindFirst<Crowd>()!;
            for (var i = 0; i < 20; i++)
            {
                // Steps through 0, 0.25, 0.5, 0.75 and 1 four times over, so a crowd uploaded
                // again on a change of cheer would raise the upload count.
                crowd.Cheer = i % 5 / 4f;
                runtime.RunFrame();
            }
            var frame = fixture.Window.Capture.CaptureScreen(PixelLayout.Rgba32);
            Assert.True(Count(frame, Red) > 2000, "the painted wall does not show");
            Assert.True(Count(frame, Green) > 200, "the fans do not show");
            // Exactly one more: the wall and the crowd are made in the first frame and reused in
            // the other 19.
            Assert.Equal(builds + 1, renderer.StaticBuilds);
            Assert.Equal(uploads + 1, renderer.CrowdStatistics.Uploads);
            // Drawn holds the last frame's crowds and fans: one crowd, with none of its fans left
            // out.
            Assert.Equal((1, crowd.Count), renderer.CrowdStatistics.Drawn);
        });
    }

    [Fact]
    public void A_crowd_behind_the_camera_is_not_drawn()
    {
        fixture.Invoke(() =>
        {
            // At z = −12 the crowd is six units behind the camera.
            using var runtime = fixture.NewRuntime(s => Scene(s, withCrowd: true, crowdZ: -12));
            runtime.RunFrame();
            runtime.RunFrame();
            Assert.Equal((0, 0), fixture.Window.Renderer.CrowdStatistics.Drawn);
        });
    }

    [Fact]
    public void A_frame_with_the_crowd_and_the_painted_wall_allocates_no_more_than_one_without_them()
    {
        fixture.Invoke(() =>
        {
            // Returns the mean bytes allocated per frame for a runtime of its own, with the
            // stadium's parts or with the camera alone.
            long PerFrame(bool withStadium)
            {
                using var runtime = fixture.NewRuntime(s =>
                {
                    if (withStadium)
                    {
                        Scene(s, withCrowd: true);
                    }
                    else
                    {
                        // The same camera and background as in Scene, so the wall and the crowd
                        // make the difference between the two runs.
                        var camera = s.Create("camera");
                        camera.LocalPosition = new Vector3(0, 1, -6);
                        camera.Add<EngineCamera>(c => c.ClearColor = Color.Black);
                    }
                });
                // Five frames first, so that one-time work such as building the meshes is not
                // counted.
                for (var i = 0; i < 5; i++)
                {
                    runtime.RunFrame();
                }
                // Counts the current thread only, so the frames must run on the thread that reads
                // the counter.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 30; i++)
                {
                    runtime.RunFrame();
                }
                return (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
            }
            var without = PerFrame(false);
            var with = PerFrame(true);
            // Allows 64 bytes a frame, 1920 over the 30 frames, for small variations between the
            // runs; an array or list made anew for the crowd each frame would soon exceed it.
            Assert.True(with <= without + 64, $"{with} bytes a frame with the stadium's parts, {without} without");
        });
    }
}
