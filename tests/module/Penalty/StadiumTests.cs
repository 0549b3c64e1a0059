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
