/*
 * Checks the arithmetic that links the target's four corners in a picture to its pose in front of
 * the camera, with no tracker running. Hand-written quads go to TargetFinder.Plausible, and
 * corners from the clips' truth files go through TargetPose.Solve and are projected back, first in
 * the camera's own space and then through a camera placed in a headless scene. Corners are
 * compared index by index, so the local corner arrays must keep the order of the truth file. The
 * last theory checks the vertical field of view for given picture and window sizes.
 */
using System.Numerics;
using Cancha.Module.Scenes;
using Cancha.Platform.Ar;
using Cancha.Platform.Headless;
using OpenCvSharp;

namespace Cancha.ArTracking.Tests;

public sealed class GeometryTests
{
    /// <summary>
    /// Each array holds x, y pairs in pixels, y growing downwards. The two accepted quads are one
    /// ring begun at different corners, so the turning sense counts and not the first corner. The
    /// dented quad turns back at its third corner (160, 150), and the speck is convex and turns the
    /// right way, so only its 4 by 3 pixels refuse it.
    /// </summary>
    public static TheoryData<string, float[], bool> Quads => new()
    {
        { "upright", [100, 100, 300, 110, 290, 250, 110, 240], true },
        { "turned upside down (still the target, turned)", [290, 250, 110, 240, 100, 100, 300, 110], true },
        { "mirrored: the corners turn the other way", [300, 110, 100, 100, 110, 240, 290, 250], false },
        { "crossed over (a bow tie)", [100, 100, 300, 110, 110, 240, 290, 250], false },
        { "dented (not convex)", [100, 100, 300, 110, 160, 150, 110, 240], false },
        { "a speck", [100, 100, 104, 100, 104, 103, 100, 103], false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Only_a_convex_quad_turning_as_the_reference_does_is_believed(string what, float[] xy, bool believed)
    {
        var quad = Enumerable.Range(0, 4).Select(i => new Point2f(xy[2 * i], xy[(2 * i) + 1])).ToArray();
        Assert.True(believed == TargetFinder.Plausible(quad, new Size(640, 480)), what);
    }

    /// <summary>The pose from the clip's true corners, put back through the same camera, lands on those corners, with the face towards the camera.</summary>
    [Theory]
    [InlineData(ClipTruth.Visit, 75)]
    [InlineData(ClipTruth.Visit, 105)]
    [InlineData(ClipTruth.Visit, 135)]
    [InlineData(ClipTruth.Course, 280)]
    public void The_pose_of_the_four_corners_projects_back_onto_them(string clip, int frame)
    {
        // The frame is an index into the loaded rows, the header already skipped, and not a lookup
        // by the Number column.
        var truth = ClipTruth.Load(clip)[frame];
        Assert.True(truth.TargetShown);
        // The picture size comes from the clip's name: "ar-visit-1280x720" gives 1280 and 720, so
        // a renamed clip must keep that ending.
        var size = clip.Split('-')[^1].Split('x').Select(int.Parse).ToArray();
        const float aspect = 800f / 1200;
        var (position, rotation) = TargetPose.Solve(truth.Corners, aspect, size[0], size[1], 60);

        // the target's own axes: x along the top edge, z towards it, y out of the face
        Vector3[] local = [new(-0.5f, 0, aspect / 2), new(0.5f, 0, aspect / 2), new(0.5f, 0, -aspect / 2), new(-0.5f, 0, -aspect / 2)];
        var f = HomeArView.FocalLength(size[0], 60);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(local[i], rotation) + position;
            // Picture y grows downwards while camera y points up, hence the minus in the second
            // term.
            var pixel = new Vector2((size[0] / 2f) + (f * p.X / p.Z), (size[1] / 2f) - (f * p.Y / p.Z));
            Assert.True(Vector2.Distance(pixel, truth.Corners[i]) < 0.5, $"corner {i}: {pixel} for {truth.Corners[i]}");
        }
        var faceNormal = new Vector3(0, 1, 0);
        // The camera looks along positive z, so a face turned towards it has a normal with
        // negative z.
        Assert.True(Vector3.Transform(faceNormal, rotation).Z < 0, "the face turns away from the camera");
    }

    /// <summary>The stand-in posed in the world for a camera that stands anywhere covers the target's corners in that camera's view.</summary>
    [Fact]
    public void The_stand_in_posed_for_a_turned_camera_covers_the_target_in_its_view()
    {
        using var runner = new HeadlessRunner();
        var camera = runner.LoadEmptyScene().Create("camera");
        // Moved and turned about all three axes, so that a pose left in camera space would miss
        // the corners.
        camera.LocalPosition = new Vector3(1, 2.4f, -6.5f);
        camera.LocalAngles = new Vector3(20, -15, 5);
        var truth = ClipTruth.Load(ClipTruth.Visit)[105];
        var (position, rotation) = TargetPose.Solve(truth.Corners, 800f / 1200, 1280, 720, 60);
        var sighting = new TargetSighting(1, 1280, 720, true, truth.Corners, position, rotation, 0);

        var (at, turned) = HomeArView.PoseInWorld(camera, sighting);
        var f = HomeArView.FocalLength(1280, 60);
        // Three wide by two deep is the target's own 1 by 2/3 shape, three times larger; it covers
        // the same pixels only when it also stands three times as far away.
        Vector3[] corners = [new(-1.5f, 0, 1), new(1.5f, 0, 1), new(1.5f, 0, -1), new(-1.5f, 0, -1)];
        for (var i = 0; i < 4; i++)
        {
            var seen = camera.InverseTransformPoint(Vector3.Transform(corners[i], turned) + at);
            var pixel = new Vector2(640 + (f * seen.X / seen.Z), 360 - (f * seen.Y / seen.Z));
            Assert.True(Vector2.Distance(pixel, truth.Corners[i]) < 0.5, $"corner {i}: {pixel} for {truth.Corners[i]}");
        }
    }

    /// <summary>
    /// For 640x480 at 60 degrees across, the focal length is 320 / tan 30 = 554 pixels. A window of
    /// the same shape shows all 480 rows, 2 * atan(240 / 554) = 46.8; a 16:9 window shows only 360
    /// of them, 2 * atan(180 / 554) = 36.0.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 1280, 720, 60, 36.0)]
    [InlineData(640, 480, 640, 480, 60, 46.8)]
    [InlineData(1280, 720, 1280, 720, 90, 58.7)]
    public void The_3D_camera_sees_what_the_window_shows_of_the_picture(int pw, int ph, int ww, int wh, float fov, double vertical)
    {
        Assert.Equal(vertical, HomeArView.VerticalFieldOfView(pw, ph, ww, wh, fov), 1);
    }
}
