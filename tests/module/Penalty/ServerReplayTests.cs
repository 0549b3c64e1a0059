using Cancha.Module.Penalty;
using Cancha.PenaltyReplay;

namespace Cancha.Module.Tests.Penalty;

/// <summary>The replay that scores a match, on matches recorded by the real penalty screen.</summary>
public sealed class ServerReplayTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    /// <summary>A match of four shots played through the screen with seed 99, recorded, as the player would send it.</summary>
    internal static readonly Lazy<(string Text, int Seed, int Goals, int Shots)> Played = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "cancha-scored-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "match.txt");
        try
        {
            using var rig = new PenaltyRig(seed: 99, record: file);
            rig.Start();
            for (var frame = 0; rig.Manager.IsGameRunning && frame < 1000; frame++)
            {
                ReplayTests.Drive(rig, frame);
                rig.Runner.Step();
            }
            var text = File.ReadAllText(file);
            var recording = MatchRecording.Parse(text);
            return (text, recording.Seed, recording.Result!.Value.Goals, recording.Result.Value.Shots);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    });

    [Fact]
    public void A_recorded_match_replays_to_the_goals_and_shots_the_player_counted()
    {
        var (text, seed, goals, shots) = Played.Value;
        Assert.Contains($"rules {PenaltyRules.Version}\n", text);
        Assert.Equal(4, shots);
        var outcome = PenaltyReplayer.Replay(text, seed, Budget);
        Assert.Equal(ReplayVerdict.Finished, outcome.Verdict);
        Assert.Equal((goals, shots), (outcome.Goals, outcome.Shots));
    }

    private static string EditResult(string text, int goals, int shots) =>
        string.Join('\n', text.Split('\n').Select(l => l.StartsWith("result ", StringComparison.Ordinal) ? $"result {goals} {shots}" : l));

    /// <summary>The recording without its last frames (the last 25 are a second at 0.04 s).</summary>
    private static string CutOff(string text, int frames)
    {
        var r = MatchRecording.Parse(text);
        r.Frames.RemoveRange(r.Frames.Count - frames, frames);
        return r.ToText();
    }

    private static string DropLines(string text, Func<string, int, bool> drop) =>
        string.Join('\n', text.Split('\n').Where((l, i) => !drop(l, i)));

    public static TheoryData<string, ReplayVerdict, string> Tampered => new()
    {
        { "a goal added", ReplayVerdict.Invalid, "claims goals" },
        { "another seed", ReplayVerdict.Invalid, "another seed" },
        { "the last second cut off", ReplayVerdict.Invalid, "ends before its match" },
        { "no result", ReplayVerdict.Invalid, "does not say how" },
        { "not a recording", ReplayVerdict.Invalid, "not a penalty replay" },
        { "a newer rules version", ReplayVerdict.WrongVersion, $"rules {PenaltyRules.Version + 1}" },
        { "no rules version", ReplayVerdict.WrongVersion, "no rules version" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_recording_is_refused_with_its_reason(string change, ReplayVerdict verdict, string reason)
    {
        var (text, seed, goals, shots) = Played.Value;
        var (sent, asSeed) = change switch
        {
            "a goal added" => (EditResult(text, goals + 1, shots), seed),
            "another seed" => (text.Replace($"seed {seed}\n", $"seed {seed + 1}\n", StringComparison.Ordinal), seed + 1),
            // about the last 25 frames of 0.04 s
            "the last second cut off" => (CutOff(text, 25), seed),
            "no result" => (DropLines(text, (l, _) => l.StartsWith("result ", StringComparison.Ordinal)), seed),
            "not a recording" => ("{\"goals\": 99}", seed),
            "a newer rules version" => (text.Replace($"rules {PenaltyRules.Version}\n", $"rules {PenaltyRules.Version + 1}\n", StringComparison.Ordinal), seed),
            "no rules version" => (DropLines(text, (l, _) => l.StartsWith("rules ", StringComparison.Ordinal)), seed),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // the seed the server handed out is the match's own; a recording made with another is refused
        if (change == "another seed")
        {
            asSeed = seed;
        }
        var outcome = PenaltyReplayer.Replay(sent, asSeed, Budget);
        Assert.Equal(verdict, outcome.Verdict);
        Assert.Contains(reason.Replace("rules 2", $"rules {PenaltyRules.Version + 1}", StringComparison.Ordinal), outcome.Detail, StringComparison.Ordinal);
        Assert.False(outcome.Counts);
    }

    [Fact]
    public void A_recording_drawn_out_past_the_budget_is_stopped_at_it()
    {
        var (_, seed, _, _) = Played.Value;
        // frames that move no time: the match never ends, and each frame still costs the replayer
        var lines = new List<string> { MatchRecording.Header, $"seed {seed}", $"rules {PenaltyRules.Version}" };
        lines.AddRange(Enumerable.Repeat("f 0 --- 640 100 1280 720", 6000));
        lines.Add("result 0 0");
        var text = string.Join('\n', lines);
        Assert.True(text.Length < PenaltyReplayer.MaxRecordingChars);
        var outcome = PenaltyReplayer.Replay(text, seed, TimeSpan.FromMilliseconds(1));
        Assert.Equal(ReplayVerdict.OverBudget, outcome.Verdict);
        // with time enough it plays all its frames and is refused for what it is
        var full = PenaltyReplayer.Replay(text, seed, Budget);
        Assert.Equal(ReplayVerdict.Invalid, full.Verdict);
        Assert.Contains("ends before its match", full.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void Replays_on_several_threads_at_once_each_count_their_own_match()
    {
        var (text, seed, goals, shots) = Played.Value;
        var outcomes = Enumerable.Range(0, 4).AsParallel().WithDegreeOfParallelism(4)
            .Select(_ => PenaltyReplayer.Replay(text, seed, Budget)).ToList();
        Assert.All(outcomes, o => Assert.Equal((ReplayVerdict.Finished, goals, shots), (o.Verdict, o.Goals, o.Shots)));
    }
}

/// <summary>
/// A match recorded with the rules of <see cref="PenaltyRules.Version"/>, kept in the repository: if the ball's
/// path in it changes, a recording of those rules no longer replays to what its player saw.
/// </summary>
public sealed class RulesVersionTests
{
    private const string Fixture = "Penalty/fixtures/match-rules-2.txt";

    [Fact]
    public void The_kept_match_of_these_rules_replays_along_the_same_path()
    {
        var file = Path.Combine(AppContext.BaseDirectory, Fixture);
        var recording = MatchRecording.Parse(File.ReadAllText(file));
        Assert.True(recording.Rules == PenaltyRules.Version,
            $"PenaltyRules.Version is {PenaltyRules.Version}: record a new {Fixture} with these rules (and keep the old file for the old version's tests)");
        using var rig = new PenaltyRig(seed: 5, replay: file);
        var path = new System.Text.StringBuilder();
        for (var frame = 0; rig.Match.IsReplaying && frame < 1000; frame++)
        {
            // to the millimetre, so a change of the last bits of a float on another CPU does not count
            if (rig.Ball?.Object.Position is { } p)
            {
                path.Append(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)},{MathF.Round(p.Z, 3)};"));
            }
            rig.Runner.Step();
        }
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(path.ToString())))[..16];
        Assert.True(rig.Match.ReplayResult == recording.Result && digest == ExpectedPath,
            $"the kept match replays to {rig.Match.ReplayResult} along path {digest}, recorded {recording.Result} along {ExpectedPath}: "
            + "a change moved the ball. Raise PenaltyRules.Version, so the server refuses recordings of the old rules rather than score them wrong, and record the fixture again");
    }

    private const string ExpectedPath = "C14BFBFE4EFF5613";
}

/// <summary>Pointer values no screen gives, in a swipe: the replay ends with a verdict, never an exception or a hang.</summary>
public sealed class HostileReplayTests
{
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1E+30")]
    [InlineData("-1E+30")]
    [InlineData("1E-45")]
    public void A_swipe_through_impossible_positions_replays_to_a_verdict(string value)
    {
        var (text, seed, _, _) = ServerReplayTests.Played.Value;
        var lines = text.Split('\n').ToList();
        var first = lines.FindIndex(l => l.StartsWith("f ", StringComparison.Ordinal));
        // a press, a move to the value, a release, a few frames after the start
        var screen = lines[first].Split(' ')[5..];
        for (var k = 0; k < 3; k++)
        {
            var flags = k switch { 0 => "PH-", 1 => "-H-", _ => "--R" };
            lines[first + 5 + k] = $"f 0.04 {flags} {(k == 0 ? "640" : value)} {(k == 0 ? "100" : value)} {string.Join(' ', screen)}";
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var outcome = PenaltyReplayer.Replay(string.Join('\n', lines), seed, TimeSpan.FromSeconds(5));
        Assert.True(Enum.IsDefined(outcome.Verdict));
        Assert.False(string.IsNullOrEmpty(outcome.Detail));
        // a match of 752 frames replays in well under a second; ten times the budget is a hang
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(50), $"{watch.Elapsed}");
    }
}

/// <summary>A match paused in the middle, the pause menu clicked, and played on: it replays to what was counted.</summary>
public sealed class PausedReplayTests
{
    [Fact]
    public void A_match_paused_and_resumed_by_clicks_replays_to_its_counts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cancha-paused-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "match.txt");
        try
        {
            using (var rig = new PenaltyRig(seed: 99, record: file))
            {
                rig.Start();
                var paused = false;
                for (var frame = 0; rig.Manager.IsGameRunning && frame < 2000; frame++)
                {
                    if (frame == 200 && !paused)
                    {
                        // a shot in flight, then the pause, a while in the menu and "Seguir" clicked
                        paused = true;
                        rig.Runner.Tap(Cancha.Platform.Input.Key.Escape);
                        Assert.True(rig.Runtime.FindFirst<PenaltyStage>()!.IsPaused);
                        // the pointer wanders over the menu a while before "Seguir"
                        for (var k = 0; k < 40; k++)
                        {
                            rig.Runner.Input.MoveToScreen(300 + k * 10, 200);
                            rig.Runner.Step();
                        }
                        rig.Runner.Step(60);
                        Assert.True(rig.Runner.Click("penalty-resume"));
                        Assert.False(rig.Runtime.FindFirst<PenaltyStage>()!.IsPaused);
                    }
                    ReplayTests.Drive(rig, frame);
                    rig.Runner.Step();
                }
                Assert.False(rig.Manager.IsGameRunning);
            }
            var text = File.ReadAllText(file);
            var recording = MatchRecording.Parse(text);
            // the frames in the menu are one line with their count
            Assert.Contains(text.Split('\n'), l => l.StartsWith("f 0 --- ", StringComparison.Ordinal) && l.Contains(" x", StringComparison.Ordinal));
            var outcome = PenaltyReplayer.Replay(text, recording.Seed, TimeSpan.FromSeconds(30));
            Assert.True(outcome.Counts, outcome.Detail);
            Assert.Equal(recording.Result, (outcome.Goals, outcome.Shots));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
