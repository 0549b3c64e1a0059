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
        Assert.Equal(goal ? 1 : 0, rig.Manager.Score);
        Assert.Equal(1, rig.Manager.ShootScore);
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
        Assert.True(goal == (rig.Manager.Score == 1), $"{name}: goals {rig.Manager.Score}");
        if (name.Contains("out", StringComparison.Ordinal))
        {
            // it came back off the post, never past the line
            Assert.True(maxZ < 0.2f, $"z reached {maxZ}");
        }
    }

    // where the shot crosses the goal line (x: negative is the shooter's left; y up), the keeper's dive
    // (0 to the shooter's left, 1 staying, 2 to the right), and whether it is a goal
    [Theory]
    [InlineData(-2.3f, 0.4f, 0, false, "low, where he dives: saved")]
    [InlineData(2.3f, 0.4f, 2, false, "low on the other side, where he dives: saved")]
    [InlineData(-3.3f, 2.1f, 0, true, "top corner, beyond his reach")]
    [InlineData(-2.3f, 0.4f, 2, true, "low, but he dives the other way")]
    [InlineData(0.3f, 1.0f, 1, false, "down the middle, he stays: saved")]
    [InlineData(0.3f, 1.0f, 0, true, "down the middle, he dives away")]
    public void The_keeper_saves_what_his_dive_reaches_and_the_corners_beat_him(float x, float y, int dive, bool goal, string name)
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(dive);
        var shot = rig.Shot!;
        // the swipe that aims the launch at (x, y) on the goal line: the forward speed is held, gravity bends it
        var t = -Scenes.PenaltyScreen.SpotPosition.Z / shot.ZVelocity;
        var vx = x / t;
        var vy = ((y - Scenes.PenaltyScreen.BallRadius) / t) + (9.81f * t / 2);
        var from = new Vector2(640, 80);
        rig.Swipe(from, from + new Vector2(vx / (shot.FactorLeftRight * shot.FactorLeftRightMultiply), vy / shot.FactorUp), steps: 1);
        rig.Runner.Step(60);
        Assert.True(goal == (rig.Manager.Score == 1), name);
    }
}
