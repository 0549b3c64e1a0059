using Cancha.Module.Penalty;
using Cancha.Platform.Input;

namespace Cancha.Module.Tests.Penalty;

public sealed class KeyboardShotTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    private KeyboardShot Keys => rig.Runtime.FindFirst<KeyboardShot>()!;

    /// <summary>Holds a key for a number of frames, then lets go.</summary>
    private void Hold(Key k, int frames)
    {
        rig.Runner.Input.KeyDown(k);
        rig.Runner.Step(frames);
        rig.Runner.Input.KeyUp(k);
        rig.Runner.Step();
    }

    public static TheoryData<string, Key?, int, float> Aims => new()
    {
        // what the arrows did, the arrow, frames held, power frames (0.04 s each; the bar fills in 1.1 s)
        { "straight at the middle, at the mark's power", null, 0, 22 },
        { "aimed at the right, at the mark's power", Key.Right, 20, 22 },
        { "aimed at the left, at full power", Key.Left, 22, 40 },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_arrows_aim_Space_sets_the_power_and_the_real_shot_controller_sends_the_ball_at_the_marker(string what, Key? arrow, int aimFrames, float powerFrames)
    {
        _ = what;
        // the keeper dives where no shot of these goes: up the middle would stop the first one
        rig.Runtime.Random = new FixedDive(arrow == Key.Left ? 2 : 0);
        rig.Start();
        rig.Runner.Step(3);
        if (arrow is { } a)
        {
            Hold(a, aimFrames);
        }
        var aim = Keys.Aim;
        var shot = rig.Shot!;
        Assert.False(shot.HasShot());
        Hold(Key.Space, (int)powerFrames);
        // the swipe is made over the next frames, through the shot controller's own launch
        Assert.True(rig.RunUntil(() => shot.HasShot(), 5), "the keyboard's swipe did not launch the ball");
        Assert.Equal(1, rig.Manager.ShootScore);
        var ball = shot.Ball!.Object;
        Assert.True(rig.RunUntil(() => ball.IsDestroyed || ball.Position.Z >= 0, 40));
        Assert.False(ball.IsDestroyed);
        var power = MathF.Min(1, powerFrames * 0.04f / Keys.FillSeconds);
        Assert.InRange(ball.Position.X, aim.X - 0.35f, aim.X + 0.35f);
        Assert.InRange(ball.Position.Y, (aim.Y * power / KeyboardShot.MarkPower) - 0.35f, (aim.Y * power / KeyboardShot.MarkPower) + 0.35f);
        Assert.True(rig.RunUntil(() => rig.Manager.Score == 1, 60), "a shot past the keeper into the goal is a goal");
        Assert.True(rig.Runtime.Log.Contains("penalty: keyboard shot at"));
    }

    [Fact]
    public void While_a_match_runs_the_arrows_and_Space_shoot_and_never_press_the_pause_control()
    {
        rig.Start();
        rig.Runner.Step(10);
        rig.Runner.Tap(Key.Tab);
        rig.Runner.Step();
        Assert.Equal("penalty-pause", rig.Runtime.Ui.Focused?.Object.Name);
        Hold(Key.Space, 10);
        rig.Runner.Step(5);
        Assert.False(rig.Runtime.Clock.Paused);
        Assert.Equal(1, rig.Manager.ShootScore);
    }
}
