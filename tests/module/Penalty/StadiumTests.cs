using Cancha.Module.Look;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Tests.Penalty;

public sealed class StadiumTests
{
    [Fact]
    public void The_stadium_is_made_once_for_every_scene_and_its_stands_hold_thousands_of_fans_in_the_clubs_colours()
    {
        Crowd[] Crowds()
        {
            using var rig = new PenaltyRig();
            return [.. rig.Runtime.FindAll<Crowd>()];
        }
        var first = Crowds();
        var second = Crowds();
        Assert.Equal(4, first.Length);
        // the scene takes the geometry worked out once, not a copy of its own
        Assert.All(first.Zip(second), p => Assert.Same(p.First.Places, p.Second.Places));
        var fans = first.Sum(c => c.Count);
        Assert.InRange(fans, 5000, 40000);
        var behindGoal = first.Single(c => c.Object.Name == "stand-north-crowd");
        static int Near(Crowd c, System.Drawing.Color club) =>
            c.Shirts.Count(s => Math.Abs(s.R - club.R) + Math.Abs(s.G - club.G) + Math.Abs(s.B - club.B) < 100);
        // the end behind the goal is half one club's, half the other's
        Assert.True(Near(behindGoal, Theme.Kovar.Primary) > behindGoal.Count / 4);
        Assert.True(Near(behindGoal, Theme.Planura.Primary) > behindGoal.Count / 4);
    }
}

public sealed class NetTests
{
    [Fact]
    public void A_goal_pushes_the_net_out_where_the_ball_hits_it_and_it_falls_back_within_a_second()
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        // the keeper jumps away to his left; the centred shot goes in
        rig.Runtime.Random = new FixedDive(0);
        var back = rig.Runtime.FindObject("net-back")!.Require<Cancha.Platform.Rendering.MeshShape>();
        rig.ShootCentre();
        var deepest = 0f;
        var hitAt = -1.0;
        for (var i = 0; i < 60; i++)
        {
            rig.Runner.Step();
            if (back.Bulge.Z > deepest)
            {
                deepest = back.Bulge.Z;
                hitAt = rig.Runtime.Clock.Time;
            }
        }
        Assert.Equal(1, rig.Manager.Score);
        Assert.True(deepest > 0.1f, $"the net gave {deepest} m");
        // near the middle of the goal, where the centred shot went
        Assert.InRange(back.Bulge.X, -1.5f, 1.5f);
        Assert.True(rig.RunUntil(() => back.Bulge.Z == 0 || rig.Runtime.Clock.Time > hitAt + 1, 100));
        Assert.True(MathF.Abs(back.Bulge.Z) < 0.01f);
        Assert.False(back.IsStatic, "a net that gives cannot be built into the static mesh");
    }
}
