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
        Assert.True(rig.RunUntil(() => Vector3.Distance(Keeper.Object.Position, Keeper.InitialPosition) < 1e-4f, 200));
        return rig.Runtime.Clock.Time - t0;
    }

    [Fact]
    public void A_keeper_pushed_off_his_spot_is_back_on_it_turned_to_the_shooter_one_frame_after_the_three_second_wait()
    {
        // standing in his stance (which has no way home of its own), two metres aside
        Keeper.Object.Position += new Vector3(2, 0, 0);
        Keeper.Reset();
        var after = TimeUntilBack();
        // the wait ends in the frame the clock passes 3 s; the next frame step puts the keeper back
        Assert.InRange(after, 3.0, 3.0 + 2 * 0.04 + 1e-6);
        Assert.Equal(180f, Angles.FromQuaternion(Keeper.Object.LocalRotation).Y, 2);
        Assert.False(Keeper.ResetRequested);
        Assert.True(Keeper.Animation!.RootMotion);
    }

    [Fact]
    public void Reset_called_twice_within_three_seconds_returns_the_keeper_once_three_seconds_after_the_first_call()
    {
        Keeper.Object.Position += new Vector3(-2, 0, 0);
        Keeper.Reset();
        var t0 = rig.Runtime.Clock.Time;
        rig.Runner.RunFor(1);
        Keeper.Reset();
        TimeUntilBack();
        Assert.InRange(rig.Runtime.Clock.Time - t0, 3.0, 3.09);
        Keeper.Object.Position += new Vector3(1, 0, 0);
        rig.Runner.RunFor(2);
        // no second return is pending
        Assert.NotEqual(Keeper.InitialPosition, Keeper.Object.Position);
    }

    [Fact]
    public void Random_takes_its_three_values_about_equally_often_and_each_picks_its_dive()
    {
        var counts = new int[3];
        var dives = new[] { "dive-left", "dive-centre", "dive-right" };
        for (var i = 0; i < 300; i++)
        {
            Keeper.Block();
            var r = (int)Keeper.Animation!.ValueOf("Random");
            counts[r]++;
            rig.Runner.Step();
            Assert.Equal(dives[r], Keeper.Animation.CurrentState);
        }
        Assert.All(counts, c => Assert.InRange(c, 70, 130));
    }

    // the dive, the shooter's side it goes to (-1 his left, 0 the middle), how far it takes the keeper (aside and off his line)
    [Theory]
    [InlineData(0, -1f, 2.34f)]
    [InlineData(1, 0f, 0.8f)]
    [InlineData(2, 1f, 2.34f)]
    public void Each_dive_lands_the_keeper_where_it_names_and_he_gets_up_and_walks_back_to_his_spot(int dive, float shooterSide, float reach)
    {
        rig.Runtime.Random = new FixedDive(dive);
        var start = rig.Runtime.Clock.Time;
        Keeper.Block();
        var landed = dive == 1 ? 0.6 : 0.74;
        rig.Runner.RunFor(landed);
        // the camera looks along +z, so the shooter's left is -x
        var moved = Keeper.Object.Position - Keeper.InitialPosition;
        Assert.Equal(shooterSide * Cancha.Module.Scenes.PenaltyScreen.DiveReach, moved.X, 1);
        Assert.Equal(reach, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.StartsWith("dive-", Keeper.Animation!.CurrentState);

        Assert.True(rig.RunUntil(() => Vector3.Distance(Keeper.Object.Position, Keeper.InitialPosition) < 0.01f, 100));
        // up and back in well under the second and a third a goal gives before the next ball stands on the spot
        Assert.InRange(rig.Runtime.Clock.Time - start, landed, 1.3);
        Assert.StartsWith("recover-", Keeper.Animation.CurrentState);
        Assert.Equal(180f, Angles.FromQuaternion(Keeper.Object.LocalRotation).Y, 1);
        rig.Runner.RunFor(0.5);
        Assert.Equal("idle", Keeper.Animation.CurrentState);
        Assert.True(Vector3.Distance(Keeper.Object.Position, Keeper.InitialPosition) < 1e-3f, "the stance keeps him where he came back to");
    }

    [Fact]
    public void A_dive_cut_short_by_the_next_block_still_ends_with_the_keeper_on_his_spot()
    {
        rig.Runtime.Random = new FixedDive(0);
        Keeper.Block();
        rig.Runner.RunFor(0.3);
        rig.Runtime.Random = new FixedDive(2);
        Keeper.Block();
        rig.Runner.RunFor(2);
        Assert.Equal("idle", Keeper.Animation!.CurrentState);
        Assert.True(Vector3.Distance(Keeper.Object.Position, Keeper.InitialPosition) < 1e-3f);
    }

    [Fact]
    public void A_save_told_during_the_dive_makes_him_celebrate_on_the_way_back_and_is_not_kept_for_the_next()
    {
        rig.Runtime.Random = new FixedDive(2);
        Keeper.Block();
        rig.Runner.RunFor(0.3);
        Keeper.Animation!.Fire("Save");
        rig.Runner.RunFor(2);
        Keeper.Block();
        rig.Runner.RunFor(2);
        Assert.Equal(["dive-right", "save-right", "idle", "dive-right", "recover-right", "idle"], Keeper.Animation.StatesEntered.Skip(1));
    }
}
