/*
 * Checks how a swipe becomes a shot: when it launches, the velocity and spin it gives, how long
 * later moves steer the ball, and how Reset places it. Every test builds its own ShotFixture,
 * whose setup callback adjusts the Shoot component, then feeds it pointer positions in screen
 * pixels and reads Shoot, Body and AimVelocity. The usual path is a press that frees the ball from
 * its kinematic state, a move far enough up that launches it, further moves that steer it, and a
 * release or a timeout that ends control and turns touch off.
 */
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;

namespace Cancha.Module.Tests.Penalty;

/// <summary>
/// Expected numbers are tied to the screen size given to the fixture and to the default speeds, so
/// a change to either in Shoot shows up here first.
/// </summary>
public sealed class ShootTests
{
    [Fact]
    public void On_a_1080_by_1920_screen_the_swipe_launches_with_the_expected_velocity_and_moves_steer_it()
    {
        // control lasts long enough for both steering moves
        using var f = new ShotFixture(1080, 1920, setup: x => x.MaxTimeToControl = 1f);
        var s = f.Shoot;
        // The least swipe length scales with the screen height: 200 pixels at 1920, and 112.5 at
        // 1080 in the turned-screen test. The sideways factor is 15.04 divided by the width, here
        // 15.04 / 1080 = 0.013926.
        Assert.Equal(200f, s.MinDistance, 4);
        Assert.Equal(0.013926f, s.FactorLeftRight, 6);
        Assert.Equal(36f, s.ZVelocity);
        Assert.True(f.Body.IsKinematic);

        f.Press(540, 400);
        f.Move(640, 900);
        Assert.True(s.IsShoot);
        Assert.True(s.HasShot());
        var v = f.AimVelocity;
        // The swipe went 100 pixels right and 500 up. That gives 3.899 sideways and 500 x 0.012 =
        // 6.0 upward, while the forward speed is ZVelocity whatever the swipe's length.
        Assert.Equal(3.899f, v.X, 3);
        Assert.Equal(6.0f, v.Y, 3);
        Assert.Equal(36f, v.Z, 3);

        // Steering adds to the current velocity by the distance from the previous position. 50
        // pixels right add half of what 100 gave, 1.9496, and 50 pixels down take off 50 x 0.012 =
        // 0.6.
        f.Move(690, 900);
        Assert.Equal(3.899f + 1.9496f, f.AimVelocity.X, 3);
        f.Move(690, 850);
        Assert.Equal(6.0f - 0.6f, f.AimVelocity.Y, 3);
        Assert.Equal(36f, f.AimVelocity.Z, 3);
    }

    /// <summary>
    /// Length counts from the press point, not from the lowest point reached. In the last row the
    /// pointer climbs 280 pixels, from 100 to 380, yet stays below the press at 400 and launches
    /// nothing; the row before it ends 220 above the press and does launch.
    /// </summary>
    public static TheoryData<string, (float X, float Y)[], bool> Swipes => new()
    {
        // name, pointer positions after the press at (540, 400) (screen pixels, 1080 x 1920: 200 pixels launch), launched
        { "straight up, long enough", [(540, 600)], true },
        { "up but short", [(540, 599)], false },
        { "sideways, however long", [(1000, 400), (40, 400)], false },
        { "downward", [(540, 50)], false },
        { "down first, then up past the press point", [(540, 100), (540, 300), (560, 620)], true },
        { "down and back up, still below the press point", [(540, 100), (900, 380)], false },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Only_an_upward_swipe_of_the_least_length_from_the_press_point_launches(string name, (float X, float Y)[] path, bool launches)
    {
        using var f = new ShotFixture(1080, 1920);
        f.Press(540, 400);
        foreach (var (x, y) in path)
        {
            f.Move(x, y);
        }
        Assert.True(launches == f.Shoot.HasShot(), name);
        // ShotTaken and HasShot have to agree, whether the swipe launched or not.
        Assert.Equal(launches ? 1 : 0, f.Shoot.ShotTaken ? 1 : 0);
    }

    /// <summary>
    /// The press alone ends the kinematic state, so the ball is already in the hands of physics.
    /// Touch goes off only after a launch, which lets the player try again with the same ball.
    /// </summary>
    [Fact]
    public void A_press_and_release_without_a_move_launches_nothing_but_leaves_the_ball_to_physics_and_the_pointer_on()
    {
        using var f = new ShotFixture();
        f.Press(540, 400);
        Assert.False(f.Body.IsKinematic);
        f.Release();
        f.Runner.Step(2);
        Assert.False(f.Shoot.HasShot());
        Assert.True(f.Shoot.TouchEnabled);
    }

    [Fact]
    public void A_pointer_held_still_makes_no_move()
    {
        using var f = new ShotFixture();
        f.Press(540, 400);
        f.Move(540, 700);
        var v = f.AimVelocity;
        // Both the remembered position and the velocity are compared, since frames without pointer
        // movement must neither move the reference point nor add steering.
        var pre = f.Shoot.PreviousPosition;
        f.Runner.Step(3);
        Assert.Equal(pre, f.Shoot.PreviousPosition);
        Assert.Equal(v, f.AimVelocity);
    }

    // where the pivot stands, as seen from the world origin: ahead (no spin), 45 degrees to either side
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-14f, 36f)]
    [InlineData(14f, -36f)]
    public void The_spin_follows_the_side_on_which_the_world_origin_lies(float pivotX, float spin)
    {
        using var f = new ShotFixture(pivotAt: new Vector3(pivotX, 0, -14));
        f.Press(540, 400);
        f.Move(540, 700);
        // The spin has the sign of the direction from the pivot to the origin: from (-14, -14) the
        // origin lies to the right, giving +36, and from (14, -14) to the left, giving -36.
        Assert.Equal(spin, f.Body.AngularVelocity.Y, 2);
        Assert.Equal(0f, f.Body.AngularVelocity.X);
    }

    /// <summary>
    /// The yaw is the angle from the spot to the origin: from (3, -14) the direction is (-3, 14),
    /// and atan(-3 / 14) is -12.09 degrees. At the origin itself there is no direction, and the
    /// result is 90.
    /// </summary>
    [Theory]
    [InlineData(3f, -14f, -12.09f)]
    [InlineData(-3f, -14f, 12.09f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, -14f, 0f)]
    public void Reset_aims_the_pivot_at_the_origin_from_the_spot_and_keeps_the_ball_on_it(float x, float z, float yaw)
    {
        using var f = new ShotFixture();
        f.Shoot.Reset(x, z);
        var angle = Angles.FromQuaternion(f.Pivot.LocalRotation).Y;
        // The angle is compared in the range 0 to 360, so -12.09 becomes 347.91.
        Assert.Equal((yaw + 360) % 360, angle, 2);
        Assert.Equal(Vector3.Zero, f.Body.Object.LocalPosition);
        Assert.Equal(f.Shoot.SpeedMax, f.Shoot.ZVelocity);
        if (x == 3)
        {
            // Same case as a unit vector: (-3, 14) divided by its length 14.318 gives (-0.2095,
            // 0.9778).
            var fwd = f.Pivot.Forward;
            Assert.Equal(-0.2095, fwd.X, 0.0001);
            Assert.Equal(0.9778, fwd.Z, 0.0001);
        }
    }

    [Fact]
    public void A_fresh_copy_stands_on_the_fixed_spot_with_the_top_speed()
    {
        using var f = new ShotFixture(setup: s =>
        {
            // the creation step fixes the spot ranges whatever the template holds
            s.DistanceMinX = -5;
            s.DistanceMaxX = 5;
            s.SpeedMax = 40;
        });
        // The range of -5 to 5 set above leaves no trace in the position, whereas SpeedMax is
        // taken from the setup and becomes the starting ZVelocity.
        Assert.Equal(0f, f.Shoot.BallPositionX);
        Assert.Equal(-14f, f.Shoot.BallPositionZ);
        Assert.Equal(40f, f.Shoot.ZVelocity);
        Assert.Equal(0.008f, f.Runner.Runtime.Clock.PhysicsStep);
        Assert.Equal(0.2f, f.Runner.Runtime.Clock.MaxFrameStep);
    }

    [Fact]
    public void With_a_tenth_of_a_second_of_control_and_frames_of_0_04_the_fourth_frame_of_control_ends_it()
    {
        using var f = new ShotFixture(setup: s => s.MaxTimeToControl = 0.1f);
        f.Press(540, 400);
        f.Move(540, 700);
        // The first entry is read right after the launch, the others after one frame each. Two
        // frames add 0.08 s, still within 0.1; the third makes 0.12 and ends control.
        var controlled = new List<bool> { f.Shoot.IsShoot };
        for (var i = 0; i < 3; i++)
        {
            f.Runner.Step();
            controlled.Add(f.Shoot.IsShoot);
        }
        Assert.Equal(new[] { true, true, true, false }, controlled);
        // touch goes off at the end of that frame
        Assert.False(f.Shoot.TouchEnabled);
    }

    [Fact]
    public void While_under_control_the_forward_speed_is_restored_every_frame_and_after_it_only_physics_moves_the_ball()
    {
        using var f = new ShotFixture(setup: s => s.MaxTimeToControl = 1f);
        f.Press(540, 400);
        f.Move(540, 700);
        // Slows the ball by hand to stand in for a loss of speed. Under control the next frame
        // puts 36 back; after the release the same 5 is left alone.
        f.Body.Velocity = new Vector3(0, 0, 5);
        f.Runner.Step();
        Assert.Equal(36f, f.AimVelocity.Z, 3);
        f.Release();
        Assert.False(f.Shoot.IsShoot);
        f.Body.Velocity = new Vector3(0, 0, 5);
        f.Runner.Step();
        Assert.Equal(5f, f.AimVelocity.Z, 3);
    }

    [Fact]
    public void Outside_the_steering_zone_a_move_does_not_steer_and_a_release_still_ends_control()
    {
        // the zone ends where z is no longer below -20; this ball stands at -14
        using var f = new ShotFixture(setup: s => s.BallControlLimit = 20f);
        f.Press(540, 400);
        f.Move(540, 700);
        var v = f.AimVelocity;
        f.Move(800, 700);
        Assert.Equal(v.X, f.AimVelocity.X, 4);
        Assert.False(f.Shoot.CanControlBall);
        f.Release();
        Assert.False(f.Shoot.IsShoot);
        Assert.False(f.Shoot.TouchEnabled);
    }

    [Fact]
    public void After_the_screen_turns_the_factors_follow_from_the_next_frame()
    {
        using var f = new ShotFixture(1080, 1920);
        f.Runner.Input.ScreenWidth = 1920;
        f.Runner.Input.ScreenHeight = 1080;
        // The new size is picked up while a frame runs, so the factors are stale until this step.
        f.Runner.Step();
        Assert.Equal(112.5f, f.Shoot.MinDistance, 3);
        Assert.Equal(15.039999f / 1920f, f.Shoot.FactorLeftRight, 6);
        // a change of the width alone does not recompute them
        f.Runner.Input.ScreenWidth = 1000;
        f.Runner.Step();
        Assert.Equal(1920f, f.Shoot.ScreenWidth);
    }

    [Fact]
    public void EnableTouch_after_touch_off_lets_a_further_swipe_launch_the_same_ball_again()
    {
        using var f = new ShotFixture();
        f.Press(540, 400);
        f.Move(540, 700);
        f.Release();
        Assert.False(f.Shoot.TouchEnabled);
        f.Shoot.EnableTouch();
        // Stops the ball so that the 36 read below can only come from the second launch.
        f.Body.Velocity = Vector3.Zero;
        f.Press(540, 400);
        f.Move(540, 700);
        Assert.Equal(36f, f.AimVelocity.Z, 3);
    }

    [Fact]
    public void ShootAI_with_the_user_switch_off_ignores_the_pointer_and_a_contact_with_a_finish_object_removes_it()
    {
        using var f = new ShotFixture(ai: true, setup: s => ((ShootAI)s).WillBeShotByUser = false);
        f.Press(540, 400);
        f.Move(540, 700);
        Assert.False(f.Shoot.HasShot());
        // The ignored press did not free the ball either, so the second half has to clear
        // IsKinematic itself before it can fly.
        Assert.True(f.Body.IsKinematic);

        var scene = f.Runner.Runtime.ActiveScene!;
        var finish = scene.Create("finish-line");
        finish.Tag = "Finish";
        var other = scene.Create("post");
        foreach (var o in new[] { finish, other })
        {
            o.Position = f.Body.Object.Position + new Vector3(0, 0, 1);
            o.Add<Cancha.Platform.Physics.BoxCollider>(c => c.Size = new Vector3(2, 2, 0.2f));
        }
        // Puts the post 4 units ahead and leaves the tagged object at 1. At 10 units a second, 0.2
        // s is enough to reach the first and the further 0.5 s to reach the second, so the tag
        // decides which one is removed.
        other.Position += new Vector3(0, 0, 3);
        f.Body.IsKinematic = false;
        f.Body.Velocity = new Vector3(0, 0, 10);
        f.Runner.RunFor(0.2);
        Assert.True(finish.IsDestroyed);
        f.Runner.RunFor(0.5);
        Assert.False(other.IsDestroyed);
    }
}
