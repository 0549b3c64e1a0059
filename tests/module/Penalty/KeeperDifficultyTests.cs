using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Module.Settings;
using Cancha.Platform.Physics;

namespace Cancha.Module.Tests.Penalty;

public sealed class KeeperDifficultyTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>The state he is in after <paramref name="seconds"/>, the dive he took, how far across he is, the size of an arm's collider.</summary>
    private (string? State, string? Dive, float Side, Vector3 ArmCollider) DiveAt(KeeperDifficulty difficulty, int dive, double seconds)
    {
        var keeper = rig.Keeper;
        rig.Runtime.Settings().Player.Change(s => s with { Difficulty = difficulty });
        keeper.Object.Position = keeper.InitialPosition;
        rig.Runtime.Random = new FixedDive(dive);
        keeper.Animation!.Play("idle");
        keeper.Animation.StatesEntered.Clear();
        keeper.Block();
        rig.Runner.RunFor(seconds);
        var arm = rig.Runtime.FindObject("arm-l")!.Require<BoxCollider>().Size;
        return (keeper.Animation.CurrentState, keeper.Animation.StatesEntered.FirstOrDefault(n => n.StartsWith("dive", StringComparison.Ordinal)), MathF.Abs(keeper.Object.Position.X - keeper.InitialPosition.X), arm);
    }

    [Fact]
    public void The_difficulty_read_at_each_dive_changes_his_reaction_reach_and_travel_but_not_which_dive_he_takes()
    {
        var normal = DiveAt(KeeperDifficulty.Normal, 0, 0.08);
        Assert.Equal("dive-left", normal.State);

        // the child's keeper is still standing when the normal one has gone
        var easy = DiveAt(KeeperDifficulty.Easy, 0, 0.08);
        Assert.Equal(("idle", null), (easy.State, easy.Dive));
        rig.Runner.RunFor(0.7);
        Assert.Equal("dive-left", rig.Keeper.Animation!.StatesEntered.First(n => n != "idle"));
        var easyLanded = MathF.Abs(rig.Keeper.Object.Position.X - rig.Keeper.InitialPosition.X);

        // both at the same moment of the dive, the child's keeper having started it later
        var expert = DiveAt(KeeperDifficulty.Expert, 2, 0.7);
        Assert.Equal("dive-right", expert.Dive);
        var normalLanded = DiveAt(KeeperDifficulty.Normal, 2, 0.7);

        Assert.True(easyLanded < normalLanded.Side - 0.3f, $"easy is {easyLanded:0.00} m over, normal {normalLanded.Side:0.00} m");
        // what stops the ball is larger for the expert and back to its own size at normal
        Assert.True(expert.ArmCollider.Y > 2 * normalLanded.ArmCollider.Y, $"{expert.ArmCollider} against {normalLanded.ArmCollider}");
        Assert.Equal(new Vector3(0.45f, 1.15f, 0.3f), normalLanded.ArmCollider);
    }

    [Fact]
    public void A_recording_names_the_keeper_it_was_played_against_and_refuses_one_it_does_not_know()
    {
        var text = new MatchRecording { Seed = 5, Rules = PenaltyRules.Version, Keeper = KeeperDifficulty.Expert }.ToText();
        Assert.Contains("\nkeeper expert\n", text, StringComparison.Ordinal);
        Assert.Equal(KeeperDifficulty.Expert, MatchRecording.Parse(text).Keeper);
        Assert.Null(MatchRecording.Parse("cancha-penalty-replay 1\nseed 5\n").Keeper);
        var ex = Assert.Throws<InvalidDataException>(() => MatchRecording.Parse(text.Replace("expert", "legend", StringComparison.Ordinal)));
        Assert.Contains("line 4", ex.Message, StringComparison.Ordinal);
    }
}
