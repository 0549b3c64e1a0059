using System.Numerics;

namespace Cancha.Module.Tests.Penalty;

/// <summary>Whole shots through the real scene: swipe, physics, goal trigger, keeper.</summary>
public sealed class ShotOutcomeTests
{
    // the keeper's dive (0 left, 1 up the middle, 2 right) against a centred shot at full speed
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_centred_full_speed_shot_scores_when_the_keeper_dives_away_and_is_stopped_when_he_stays(int dive, bool goal)
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(dive);
        var ball = rig.Ball!.Object;
        var crossed = false;
        rig.ShootCentre();
        for (var i = 0; i < 40; i++)
        {
            crossed |= ball.Position.Z > Scenes.PenaltyScreen.BallRadius && Math.Abs(ball.Position.X) < Scenes.PenaltyScreen.GoalWidth / 2;
            rig.Runner.Step();
        }
        Assert.Equal(goal, crossed);
        Assert.Equal(goal ? 1 : 0, rig.Manager.score);
        Assert.Equal(1, rig.Manager.shootScore);
    }

    // lateral and upward swipe lengths (pixels) with the keeper jumping in the middle
    [Theory]
    [InlineData(200f, true, "inside the post")]
    [InlineData(383f, true, "off the inside of the post and in")]
    [InlineData(420f, false, "off the post and out")]
    [InlineData(520f, false, "wide")]
    public void Shots_to_the_side_score_inside_the_posts_only(float dx, bool goal, string name)
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(1);
        var ball = rig.Ball!.Object;
        rig.Swipe(new Vector2(640, 100), new Vector2(640 + dx, 400), steps: 2);
        var maxZ = float.MinValue;
        for (var i = 0; i < 40; i++)
        {
            rig.Runner.Step();
            maxZ = MathF.Max(maxZ, ball.Position.Z);
        }
        Assert.True(goal == (rig.Manager.score == 1), $"{name}: goals {rig.Manager.score}");
        if (name.Contains("out", StringComparison.Ordinal))
        {
            // it came back off the post, never past the line
            Assert.True(maxZ < 0.2f, $"z reached {maxZ}");
        }
    }
}
