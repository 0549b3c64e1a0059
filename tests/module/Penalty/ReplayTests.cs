/*
 * Tests match recordings from end to end and as a text format. One test records a scripted match,
 * replays it twice and compares goals, shots and the ball's path; another feeds broken files to
 * the screen. The remaining two generate random recordings and random text with CsCheck, to show
 * that writing and reading agree and that bad text is refused in one defined way. Watch and Drive
 * do the work of the played match, and Drive also serves the scored-match tests.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Cancha.Module.Penalty;
using CsCheck;

namespace Cancha.Module.Tests.Penalty;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps tests from meeting in one folder. It is not created
    /// here, so Dispose has to allow for tests that never write to it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cancha-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// As a record it compares by value, so one Assert.Equal covers the goals, the shots and the
    /// whole path.
    /// </summary>
    private sealed record Outcome(int Goals, int Shots, string BallPath);

    /// <summary>The ball's position after every frame of the match, from the frame it started.</summary>
    private static Outcome Watch(PenaltyRig rig, Action<int> driveFrame)
    {
        var path = new StringBuilder();
        // The counts are taken as differences, since the manager's totals are not tied to one
        // match.
        int goals0 = rig.Manager.Score, shots0 = rig.Manager.ShootScore;
        for (var frame = 0; rig.Manager.IsGameRunning && frame < 1000; frame++)
        {
            var ball = rig.Ball?.Object.Position;
            // The R format writes each float so that it reads back as the same value, which makes
            // the comparison exact rather than rounded. A frame without a ball still leaves a
            // mark, so the frames stay aligned.
            path.Append(ball is { } p ? string.Create(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{p.Z:R};") : "-;");
            driveFrame(frame);
            rig.Runner.Step();
        }
        Assert.False(rig.Manager.IsGameRunning);
        return new Outcome(rig.Manager.Score - goals0, rig.Manager.ShootScore - shots0, path.ToString());
    }

    /// <summary>Four shots: the pointer goes down at set frames and moves up, to the sides, and steers.</summary>
    internal static void Drive(PenaltyRig rig, int frame)
    {
        (int At, float Dx, float Steer)[] shots = [(10, 0, 0), (180, -150, 60), (350, 200, -80), (520, 40, 0)];
        foreach (var (at, dx, steer) in shots)
        {
            // Frames since this shot's press. Outside 0 to 4 the shot does nothing, so at most one
            // of the four acts in a frame.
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
        // At least one goal and one shot without a goal, so that the replay has to reproduce both
        // outcomes.
        Assert.InRange(recorded.Goals, 1, 3);
        var text = File.ReadAllText(file);
        Assert.StartsWith(MatchRecording.Header, text);
        Assert.Contains($"result {recorded.Goals} {recorded.Shots}", text);

        Outcome Replay()
        {
            // a different seed for the runtime: the recording's own seed must be what counts
            using var rig = new PenaltyRig(seed: 5, replay: file);
            // Start is not clicked: the replay begins the match by itself, and the empty driver
            // leaves the pointer to the recording.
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
        Assert.True(rig.Manager.IsGameRunning);
    }

    // every float bit pattern turns up: NaN, both infinities, negative zero, subnormals
    private static readonly Gen<float> AnyFloat = Gen.Frequency((2, Gen.UInt.Select(BitConverter.UInt32BitsToSingle)), (1, Gen.Float[-2000f, 2000f]));

    /// <summary>
    /// Frame steps must be finite and not below zero, as the reader refuses others. Negative zero
    /// passes the filter, because -0 &gt;= 0 is true.
    /// </summary>
    private static readonly Gen<float> Steps = Gen.Frequency((3, Gen.Float[0f, 0.25f]), (1, AnyFloat.Where(f => float.IsFinite(f) && f >= 0)));

    private static readonly Gen<(float, PointerSample)> Frames =
        Gen.Select(Steps, Gen.Bool, Gen.Bool, Gen.Bool, AnyFloat, AnyFloat, Gen.Int, Gen.Int)
            .Select((step, p, h, r, x, y, w, hh) => (step, new PointerSample(p, h, r, new Vector2(x, y), w, hh)));

    /// <summary>
    /// Zero frames are included, so Parse has to accept an empty recording even though the screen
    /// refuses to replay one. An unfinished recording has no result.
    /// </summary>
    private static readonly Gen<MatchRecording> Recordings =
        Gen.Select(Gen.Int, Frames.Array[0, 40], Gen.Bool, Gen.Int, Gen.Int).Select((seed, frames, finished, goals, shots) =>
        {
            var r = new MatchRecording { Seed = seed, Result = finished ? (goals, shots) : null };
            r.Frames.AddRange(frames);
            return r;
        });

    [Fact]
    public void A_recording_written_and_read_back_is_the_same_recording()
    {
        Recordings.Sample(r =>
        {
            var back = MatchRecording.Parse(r.ToText());
            Assert.Equal(r.Seed, back.Seed);
            Assert.Equal(r.Result, back.Result);
            Assert.Equal(r.Frames.Count, back.Frames.Count);
            for (var i = 0; i < r.Frames.Count; i++)
            {
                var (step, p) = r.Frames[i];
                var (backStep, q) = back.Frames[i];
                Same(step, backStep);
                Same(p.Position.X, q.Position.X);
                Same(p.Position.Y, q.Position.Y);
                Assert.Equal((p.Pressed, p.Held, p.Released, p.ScreenWidth, p.ScreenHeight), (q.Pressed, q.Held, q.Released, q.ScreenWidth, q.ScreenHeight));
            }
        }, iter: 2000, seed: "0N0XIzNsQ0O2");
    }

    /// <summary>Bit for bit, so negative zero and subnormals count; a NaN only has to stay a NaN.</summary>
    private static void Same(float written, float read)
    {
        if (float.IsNaN(written))
        {
            Assert.True(float.IsNaN(read));
        }
        else
        {
            // An ordinary comparison takes 0 and -0 as equal, but their bits differ: 0x00000000
            // against 0x80000000.
            Assert.Equal(BitConverter.SingleToUInt32Bits(written), BitConverter.SingleToUInt32Bits(read));
        }
    }

    // lines of a recording, some whole and some of any characters: every control character and surrogate included
    private static readonly Gen<string> Lines = Gen.Frequency(
        (2, Recordings.Select(r => r.ToText())),
        (3, Gen.Frequency(
                (3, Gen.Char['\0', '\u001f']),
                (2, Gen.Char['\ud800', '\udfff']),
                (4, Gen.Char[" -.0123456789efPHRNaIinty"]),
                (1, Gen.Char))
            .Array[0, 30].Select(c => new string(c))));

    [Fact]
    public void Any_text_is_read_as_a_recording_or_refused_with_InvalidDataException()
    {
        Gen.Select(Lines.Array[1, 6], Gen.Bool).Sample((lines, header) =>
        {
            // With the header in front the reader gets past its first check and has to judge the
            // lines themselves.
            var text = (header ? MatchRecording.Header + "\n" : "") + string.Join("\n", lines);
            MatchRecording r;
            try
            {
                r = MatchRecording.Parse(text);
            }
            catch (InvalidDataException)
            {
                return;
            }
            // what was read writes back to text that reads the same
            Assert.Equal(r.ToText(), MatchRecording.Parse(r.ToText()).ToText());
        }, iter: 3000, seed: "0N0XIzNsQ0O2");
    }
}
