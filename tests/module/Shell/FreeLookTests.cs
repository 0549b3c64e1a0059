using System.Numerics;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;

namespace Cancha.Module.Tests.Shell;

/// <summary>The free-look camera: keys, Shift and wheel speed factors, mouse look through the curve, smoothing.</summary>
public sealed class FreeLookTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly SceneObject camera;
    private readonly SimpleYCameraController look;

    public FreeLookTests()
    {
        camera = runner.LoadEmptyScene().Create("camera");
        // The start pose is set before the controller is added, and one frame runs with the
        // pointer at rest, so that later offsets count from (1, 2, 3) and (640, 360).
        camera.Position = new Vector3(1, 2, 3);
        look = camera.Add<SimpleYCameraController>();
        runner.Input.MoveTo(640, 360);
        runner.Step();
    }

    public void Dispose() => runner.Dispose();

    private static Vector3 Position(CameraState s) => new(s.X, s.Y, s.Z);

    [Theory]
    [InlineData("W", 0f, 0f, 0f, 1f)]
    [InlineData("W,D", 0f, 1f, 0f, 1f)]
    [InlineData("W,S", 0f, 0f, 0f, 0f)]
    [InlineData("A,Q", 0f, -1f, -1f, 0f)]
    [InlineData("E", 0f, 0f, 1f, 0f)]
    [InlineData("W,LeftShift", 0f, 0f, 0f, 10f)]
    [InlineData("W", 1f, 0f, 0f, 1.1486983f)]
    [InlineData("W", -1f, 0f, 0f, 0.8705506f)]
    [InlineData("W", 5f, 0f, 0f, 2f)]
    public void Held_keys_move_the_target_by_direction_times_the_frame_times_the_speed_factors(string keys, float wheel, float x, float y, float z)
    {
        foreach (var k in keys.Split(','))
        {
            runner.Input.KeyDown(Enum.Parse<Key>(k));
        }
        runner.Input.Scroll(wheel);
        runner.Step();

        // one frame of 0.04 s at the default speed 2^3.5, times the Shift and wheel factors of the row
        var expected = new Vector3(1, 2, 3) + new Vector3(x, y, z) * 0.04f * MathF.Pow(2, 3.5f);
        var actual = Position(look.TargetCameraState);
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        Assert.Equal(3.5f + 0.2f * wheel, look.Boost, 5);
    }

    [Theory]
    [InlineData(0.04f, 5)]
    [InlineData(0.02f, 10)]
    [InlineData(0.01f, 20)]
    public void The_shown_position_closes_99_percent_of_the_gap_per_lerp_time_at_any_frame_rate(float frameStep, int frames)
    {
        runner.FrameStep = frameStep;
        runner.Input.KeyDown(Key.D);
        runner.Step();
        runner.Input.KeyUp(Key.D);
        var travelled = look.TargetCameraState.X - 1;
        runner.Step(frames - 1);

        // the first frame both moved the target and began closing the gap
        var left = (look.TargetCameraState.X - look.InterpolatingCameraState.X) / travelled;
        Assert.Equal(0.01f, left, 4);
        Assert.Equal(look.InterpolatingCameraState.X, camera.Position.X, 4);
    }

    [Theory]
    [InlineData(false, 20f, 0f, 5f, 0f)]
    [InlineData(false, 5f, 0f, 1.0625f, 0f)]
    [InlineData(false, 0f, 20f, 0f, 5f)]
    [InlineData(true, 0f, 20f, 0f, -5f)]
    [InlineData(false, 30f, 40f, 7.5f, 10f)]
    public void While_the_right_button_is_held_the_pointer_turns_the_target_through_the_curve(bool invertY, float right, float down, float yaw, float pitch)
    {
        look.InvertY = invertY;
        var before = (look.TargetCameraState.Yaw, look.TargetCameraState.Pitch);
        runner.Input.Press(MouseButton.Right);
        runner.Input.MoveTo(640 + right, 360 + down);
        runner.Step();

        Assert.True(runner.Input.PointerLocked);
        Assert.Equal(before.Yaw + yaw, look.TargetCameraState.Yaw, 4);
        Assert.Equal(before.Pitch + pitch, look.TargetCameraState.Pitch, 4);

        runner.Input.Release(MouseButton.Right);
        runner.Input.MoveTo(700, 500);
        runner.Step();
        Assert.False(runner.Input.PointerLocked);
        Assert.Equal(before.Yaw + yaw, look.TargetCameraState.Yaw, 4);
    }

    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 2.125f)]
    [InlineData(1f, 2.5f)]
    [InlineData(3f, 2.5f)]
    public void The_sensitivity_curve_runs_from_half_to_two_and_a_half_and_holds_beyond(float input, float factor)
    {
        Assert.Equal(factor, look.MouseSensitivityCurve.Evaluate(input), 5);
    }

    [Fact]
    public void Escape_quits_at_once()
    {
        runner.Input.KeyDown(Key.Escape);
        runner.Step();
        Assert.True(runner.Runtime.QuitRequested);
        Assert.Equal(0, runner.Runtime.ExitCode);
    }

    [Fact]
    public void Enabled_again_after_being_moved_it_starts_from_the_new_pose()
    {
        look.Enabled = false;
        camera.Position = new Vector3(-4, 5, 6);
        camera.WorldAngles = new Vector3(0, 90, 0);
        look.Enabled = true;
        runner.Step();

        Assert.Equal(new Vector3(-4, 5, 6), Position(look.InterpolatingCameraState));
        Assert.Equal(new Vector3(-4, 5, 6), camera.Position);
        Assert.Equal(90f, look.TargetCameraState.Yaw, 3);
    }
}
