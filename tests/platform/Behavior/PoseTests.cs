using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;

namespace Cancha.Platform.Tests.Behavior;

public sealed class PoseTests
{
    [Theory]
    [InlineData(0, 180, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 90, 0)]
    [InlineData(10, 200, 300)]
    public void Angles_round_trip_through_rotations(float x, float y, float z)
    {
        var back = Angles.FromQuaternion(Angles.ToQuaternion(x, y, z));
        var q1 = Angles.ToQuaternion(x, y, z);
        var q2 = Angles.ToQuaternion(back);
        // the same rotation, whichever equivalent angles come back
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void Angles_turn_z_first_then_x_then_y()
    {
        // a roll of 90 then a yaw of 90: x axis goes to y by the roll, and y stays y under the yaw
        var q = Angles.ToQuaternion(0, 90, 90);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(0, v.X, 4);
        Assert.Equal(1, v.Y, 4);
        Assert.Equal(0, v.Z, 4);
    }

    [Fact]
    public void World_poses_follow_the_parent_and_detaching_keeps_the_world_pose()
    {
        using var runner = new HeadlessRunner();
        var rt = runner.Runtime;
        var parent = rt.CreateTemplate("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalAngles = new Vector3(0, 90, 0);
        var child = rt.CreateTemplate("child");
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // the parent faces +x after its turn, so the child's local forward is world +x
        Assert.Equal(11, child.Position.X, 4);
        Assert.Equal(0, child.Position.Z, 4);
        Assert.Equal(new Vector3(1, 0, 0), Round(parent.TransformDirection(Vector3.UnitZ)));

        child.SetParent(null);
        Assert.Equal(11, child.Position.X, 4);
        Assert.Equal(90, child.WorldAngles.Y, 3);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
