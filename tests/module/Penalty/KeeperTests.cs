/*
 * Checks the keeper's dive and his return to the start spot. Block draws a dive at random, the
 * animation carries him aside, and Reset starts a three-second wait after which he is put back.
 * Tests that need a known dive install FixedDive before they call Block, because the draw happens
 * in that call.
 */
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;

namespace Cancha.Module.Tests.Penalty;

public sealed class KeeperTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    private GoalKeeperManager Keeper => rig.Keeper;

    /// <summary>Steps until the keeper stands on its start spot again; the time that took.</summary>
    private double TimeUntilBack()
    {
        var t0 = rig.Runtime.Clock.Time;
        // If the keeper is already on his spot this returns at once with 0, so a caller must first
        // make sure that he has left it. The limit of 200 frames is 8 s.
        Assert.True(rig.RunUntil(() => Vector3.Distance(Keeper.Object.Position, Keeper.iniPos) < 1e-4f, 200));
        return rig.Runtime.Clock.Time - t0;
    }

    [Fact]
    public void After_a_dive_the_keeper_is_back_on_its_spot_turned_to_the_shooter_one_frame_after_the_three_second_wait()
    {
        rig.Runtime.Random = new FixedDive(0);
        Keeper.Block();
        rig.Runner.RunFor(1.6);
        Assert.True(Vector3.Distance(Keeper.Object.Position, Keeper.iniPos) > 2f, "the dive moved the keeper");
        Keeper.Reset();
        var after = TimeUntilBack();
        // the wait ends in the frame the clock passes 3 s; the next frame step puts the keeper back
        Assert.InRange(after, 3.0, 3.0 + 2 * 0.04 + 1e-6);
        Assert.Equal(180f, Angles.FromQuaternion(Keeper.Object.LocalRotation).Y, 2);
        Assert.False(Keeper.reset);
        Assert.True(Keeper.anim!.RootMotion);
    }

    [Fact]
    public void Reset_called_twice_within_three_seconds_returns_the_keeper_once_three_seconds_after_the_first_call()
    {
        rig.Runtime.Random = new FixedDive(2);
        Keeper.Block();
        rig.Runner.RunFor(1.6);
        Keeper.Reset();
        var t0 = rig.Runtime.Clock.Time;
        rig.Runner.RunFor(1);
        Keeper.Reset();
        TimeUntilBack();
        Assert.InRange(rig.Runtime.Clock.Time - t0, 3.0, 3.09);
        // Moves him off the spot so that a second return would show. One started by the second
        // Reset would come about 4 s after the first call, well inside these 2 s more.
        Keeper.Object.Position += new Vector3(1, 0, 0);
        rig.Runner.RunFor(2);
        // no second return is pending
        Assert.NotEqual(Keeper.iniPos, Keeper.Object.Position);
    }

    [Fact]
    public void Random_takes_its_three_values_about_equally_often_and_each_picks_its_dive()
    {
        var counts = new int[3];
        var dives = new[] { "dive-left", "dive-centre", "dive-right" };
        for (var i = 0; i < 300; i++)
        {
            // The value is drawn inside Block and can be read straight away; the animation state
            // follows in the next step.
            Keeper.Block();
            var r = (int)Keeper.anim!.ValueOf("Random");
            counts[r]++;
            rig.Runner.Step();
            Assert.Equal(dives[r], Keeper.anim.CurrentState);
        }
        // The expected count is 100 for each value. The standard deviation is about 8, so a margin
        // of 30 is wide enough for chance but still catches a lopsided draw.
        Assert.All(counts, c => Assert.InRange(c, 70, 130));
    }

    /// <summary>
    /// worldSide 1 stands for the shooter's left: dive 0 must shift the keeper by -DiveReach along
    /// x, and dive 2 by +DiveReach.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, -1f)]
    public void A_side_dive_carries_the_keeper_to_the_side_it_names_as_the_shooter_sees_it(int dive, float worldSide)
    {
        rig.Runtime.Random = new FixedDive(dive);
        Keeper.Block();
        rig.Runner.RunFor(1.6);
        // the camera looks along +z, so the shooter's left is -x
        Assert.Equal(-worldSide * Cancha.Module.Scenes.PenaltyScreen.DiveReach, Keeper.Object.Position.X - Keeper.iniPos.X, 2);
        Assert.Equal("idle", Keeper.anim!.CurrentState);
    }
}
