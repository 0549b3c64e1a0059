using System.Globalization;
using Cancha.Module;
using Cancha.Module.Penalty;
using Cancha.Platform.App;
using Cancha.Platform.Audio;
using Cancha.Platform.Headless;

namespace Cancha.PenaltyReplay;

/// <summary>
/// Plays a recorded penalty match again with no window, through the module's own penalty screen, physics and
/// keeper, with the seed the match was given, and counts its goals and shots. The same code that the player
/// ran decides what the match scored, so a recording whose frames or counts were edited does not add up.
/// Each replay is independent and runs on the calling thread; several may run at once on different threads.
/// </summary>
public static class PenaltyReplayer
{
    /// <summary>The recordings of a real match are far smaller; the rest is refused unread.</summary>
    public const int MaxRecordingChars = 256 * 1024;

    // the screen's frames run in batches between looks at the CPU clock
    private const int FramesPerBudgetCheck = 16;

    /// <summary>
    /// Replays <paramref name="text"/> as the match of <paramref name="seed"/>. Never throws for what the text
    /// holds: a broken recording is an <see cref="ReplayVerdict.Invalid"/> outcome with the reason.
    /// </summary>
    public static ReplayOutcome Replay(string text, int seed, TimeSpan cpuBudget)
    {
        ArgumentNullException.ThrowIfNull(text);
        var clock = ThreadCpuTime.Start();
        if (text.Length > MaxRecordingChars)
        {
            return Refused(ReplayVerdict.Invalid, "the recording is longer than a match can be");
        }
        MatchRecording recording;
        try
        {
            recording = MatchRecording.Parse(text);
        }
        catch (InvalidDataException e)
        {
            return Refused(ReplayVerdict.Invalid, e.Message);
        }
        if (recording.Rules != PenaltyRules.Version)
        {
            var named = recording.Rules is { } r ? "rules " + r.ToString(CultureInfo.InvariantCulture) : "no rules version";
            return Refused(ReplayVerdict.WrongVersion, $"the recording names {named}; this server replays rules {PenaltyRules.Version} only");
        }
        if (recording.Seed != seed)
        {
            return Refused(ReplayVerdict.Invalid, "the recording was made with another seed than the match's");
        }
        if (recording.Result is not { } claimed)
        {
            return Refused(ReplayVerdict.Invalid, "the recording does not say how its match ended");
        }
        if (recording.Frames.Count == 0)
        {
            return Refused(ReplayVerdict.Invalid, "the recording has no frames");
        }

        var root = Path.Combine(Path.GetTempPath(), "cancha-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"));
            using var runner = new HeadlessRunner(paths: paths, seed: seed);
            runner.Runtime.Services.Set<IAudioOutput>(new SilentAudioOutput());
            ModuleBuild.Register(runner.Runtime, new ModuleSettings
            {
                StartScreen = "penalty",
                ReplayRecording = recording,
                // nothing of the module's may reach a network or a device from here
                ApiBase = "http://127.0.0.1:9",
                Camera = "none",
                ArTrack = false,
            });
            runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
            // the screen's components start in the first frames, the replay with them
            runner.Step(2);
            var match = runner.Find<PenaltyMatch>();
            if (match is not { IsReplaying: true })
            {
                return Refused(ReplayVerdict.Invalid, "the recording could not be played");
            }
            // a frame per recorded frame, and a few more for the screen's own start
            var limit = recording.Frames.Count + 8;
            for (var frame = 0; match.IsReplaying && frame < limit; frame++)
            {
                runner.Step();
                if (frame % FramesPerBudgetCheck == 0 && clock() > cpuBudget)
                {
                    return Refused(ReplayVerdict.OverBudget, "the replay ran past its CPU-time budget");
                }
            }
            if (match.IsReplaying || match.ReplayResult is not { } counted)
            {
                return Refused(ReplayVerdict.Invalid, "the recording did not replay to its end");
            }
            if (!match.ReplayEndedMatch)
            {
                return Refused(ReplayVerdict.Invalid, "the recording ends before its match does");
            }
            if (counted != claimed)
            {
                return new ReplayOutcome(ReplayVerdict.Invalid, counted.Goals, counted.Shots,
                    $"the recording claims goals {claimed.Goals}, shots {claimed.Shots}; it replays to goals {counted.Goals}, shots {counted.Shots}");
            }
            return new ReplayOutcome(ReplayVerdict.Finished, counted.Goals, counted.Shots, "replayed to the end of the match");
        }
        finally
        {
            TryDelete(root);
        }
    }

    private static ReplayOutcome Refused(ReplayVerdict verdict, string detail) => new(verdict, 0, 0, detail);

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a temporary folder of nothing but empty folders; the system's clean-up takes it later
        }
    }
}
