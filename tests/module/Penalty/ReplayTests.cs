using System.Globalization;
using System.Numerics;
using System.Text;
using Cancha.Module.Penalty;

namespace Cancha.Module.Tests.Penalty;

public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cancha-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed record Outcome(int Goals, int Shots, string BallPath);

    /// <summary>The ball's position after every frame of the match, from the frame it started.</summary>
    private static Outcome Watch(PenaltyRig rig, Action<int> driveFrame)
    {
        var path = new StringBuilder();
        int goals0 = rig.Manager.score, shots0 = rig.Manager.shootScore;
        for (var frame = 0; rig.Manager.gameRunning && frame < 1000; frame++)
        {
            var ball = rig.Ball?.Object.Position;
            path.Append(ball is { } p ? string.Create(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{p.Z:R};") : "-;");
            driveFrame(frame);
            rig.Runner.Step();
        }
        Assert.False(rig.Manager.gameRunning);
        return new Outcome(rig.Manager.score - goals0, rig.Manager.shootScore - shots0, path.ToString());
    }

    /// <summary>Four shots: the pointer goes down at set frames and moves up, to the sides, and steers.</summary>
    private static void Drive(PenaltyRig rig, int frame)
    {
        (int At, float Dx, float Steer)[] shots = [(10, 0, 0), (180, -150, 60), (350, 200, -80), (520, 40, 0)];
        foreach (var (at, dx, steer) in shots)
        {
            var k = frame - at;
            var input = rig.Runner.Input;
            switch (k)
            {
                case 0:
                    input.MoveToScreen(640, 100);
                    input.Press();
                    break;
                case 1:
                    input.MoveToScreen(640 + dx / 2, 300);
                    break;
                case 2:
                    input.MoveToScreen(640 + dx, 500);
                    break;
                case 3:
                    input.MoveToScreen(640 + dx + steer, 500);
                    break;
                case 4:
                    input.Release();
                    break;
            }
        }
    }

    [Fact]
    public void A_recorded_match_replayed_twice_gives_the_same_shots_goals_and_ball_path_as_the_recording()
    {
        var file = Path.Combine(folder, "match.txt");
        Outcome recorded;
        using (var rig = new PenaltyRig(seed: 99, record: file))
        {
            rig.Start();
            recorded = Watch(rig, f => Drive(rig, f));
            Assert.True(rig.Runner.Log.Contains("penalty match recorded to"));
        }
        Assert.Equal(4, recorded.Shots);
        Assert.InRange(recorded.Goals, 1, 3);
        var text = File.ReadAllText(file);
        Assert.StartsWith(MatchRecording.Header, text);
        Assert.Contains($"result {recorded.Goals} {recorded.Shots}", text);

        Outcome Replay()
        {
            // a different seed for the runtime: the recording's own seed must be what counts
            using var rig = new PenaltyRig(seed: 5, replay: file);
            Assert.True(rig.Match.IsReplaying);
            var o = Watch(rig, _ => { });
            rig.Runner.Step();
            Assert.Equal((o.Goals, o.Shots), rig.Match.ReplayResult);
            Assert.False(rig.Match.IsReplaying);
            return o;
        }
        var first = Replay();
        var second = Replay();
        Assert.Equal(first, second);
        Assert.Equal(recorded, first);
    }

    [Theory]
    [InlineData("", "not a penalty replay")]
    [InlineData("cancha-penalty-replay 1\nseed 3\nf 0.04 P-- 1 2\n", "line 3 is not valid")]
    [InlineData("cancha-penalty-replay 1\nseed 3\nf NaN --- 1 2 10 10\n", "line 3 is not valid")]
    [InlineData("cancha-penalty-replay 1\nseed 3\n", "has no frames")]
    public void A_broken_recording_is_refused_with_a_line_in_the_log_and_the_screen_plays_as_usual(string content, string message)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "bad.txt");
        File.WriteAllText(file, content);
        using var rig = new PenaltyRig(replay: file);
        Assert.True(rig.Runner.Log.Contains(message), string.Join("\n", rig.Runner.Log.Lines));
        Assert.False(rig.Match.IsReplaying);
        rig.Start();
        Assert.True(rig.Manager.gameRunning);
    }
}
