using Cancha.Module.Settings;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>
/// Starts matches for the penalty screen, and records or replays them: with a record path each match's seed
/// and frames are written there when it ends; with a replay path the recorded match is played back when the
/// screen starts, with its frame steps, pointer samples and seed, so it gives the same shots, goals and ball path.
/// </summary>
public sealed class PenaltyMatch : Component
{
    public BallManager? Manager { get; set; }
    public GoalKeeperManager? Keeper { get; set; }
    public string? RecordPath { get; set; }
    public string? ReplayPath { get; set; }
    /// <summary>A recording to play back when the screen starts, given whole rather than as a file (the server's check).</summary>
    public MatchRecording? ReplayRecording { get; set; }
    /// <summary>When set, each match asks the server for its seed and is sent to be counted when its time is up.</summary>
    public MatchScoring? Scoring { get; set; }

    private MatchRecording? recording;
    private MatchRecording? replay;
    private int replayFrame = -1;
    private bool startPending;
    private long lastRecordedFrame = -1;
    private int goalsAtStart;
    private int shotsAtStart;
    private int? pendingSeed;

    public bool IsReplaying => replay is not null;

    public bool IsRecording => recording is not null;

    /// <summary>Between "Jugar" and the match's start, while the server is asked for the seed.</summary>
    public bool IsStarting { get; private set; }

    /// <summary>The replay that finished last: (goals, shots) of the match played back.</summary>
    public (int Goals, int Shots)? ReplayResult { get; private set; }

    /// <summary>Whether the replay that finished last played its match to the end of the time, not only to the end of its frames.</summary>
    public bool ReplayEndedMatch { get; private set; }

    public override void OnStarted()
    {
        if (ReplayRecording is not null)
        {
            BeginReplay(ReplayRecording, "recording");
        }
        else if (!string.IsNullOrEmpty(ReplayPath))
        {
            BeginReplay(ReplayPath);
        }
    }

    /// <summary>The start control: starts a match now, or at this frame's step of the recorder when recording.</summary>
    public void StartMatch()
    {
        if (Manager is null || replay is not null || IsStarting)
        {
            return;
        }
        if (Scoring is { IsActive: true })
        {
            IsStarting = true;
            _ = StartScoredAsync(Scoring);
            return;
        }
        if (string.IsNullOrEmpty(RecordPath))
        {
            Manager.StartGame();
            return;
        }
        // started from the frame step, as a replay starts it, so both line up frame by frame
        startPending = true;
    }

    private async Task StartScoredAsync(MatchScoring s)
    {
        try
        {
            pendingSeed = await s.BeginAsync();
        }
        finally
        {
            IsStarting = false;
        }
        // the screen may have been left while the server was asked
        if (IsActive)
        {
            startPending = true;
        }
    }

    public override void OnFrame()
    {
        if (startPending)
        {
            startPending = false;
            if (recording is not null)
            {
                // a match restarted before its end: keep what was recorded of it
                FinishRecording();
            }
            var seed = pendingSeed ?? Runtime.Random.Next();
            pendingSeed = null;
            recording = new MatchRecording { Seed = seed, Rules = PenaltyRules.Version, Keeper = Runtime.Settings().Player.Current.Difficulty };
            BeginMatch(seed);
        }
        else if (replay is not null && replayFrame == 0)
        {
            BeginMatch(replay.Seed);
        }
        if (recording is not null && lastRecordedFrame != Clock.FrameCount)
        {
            lastRecordedFrame = Clock.FrameCount;
            var sample = ShotPointer.Read(Runtime);
            if (Clock.Paused && recording.Frames.Count > 0)
            {
                // the shot takes no input while the match stands still (the pause menu's clicks are no swipes):
                // kept as the pointer left at its last place, so a pause of any length is one line of the recording
                var last = recording.Frames[^1].Pointer;
                sample = sample with { Pressed = false, Held = false, Released = false, Position = last.Position };
            }
            recording.Frames.Add((Clock.FrameStep, sample));
        }
    }

    public override void OnAfterFrame()
    {
        if (recording is not null && Manager is { IsGameRunning: false })
        {
            FinishRecording();
        }
        if (replay is not null && (replayFrame >= replay.Frames.Count - 1 || (replayFrame > 0 && Manager is { IsGameRunning: false })))
        {
            FinishReplay();
        }
    }

    public override void OnDestroyed()
    {
        if (recording is not null)
        {
            FinishRecording();
        }
        if (replay is not null)
        {
            StopReplay();
        }
    }

    private void BeginMatch(int seed)
    {
        Runtime.Random = new Random(seed);
        Runtime.ResetPhysicsTime();
        // a recorded match starts from the same scene: the keeper on his spot, his idle from its start
        if (Keeper is { IsStarted: true, Animation: { } animation })
        {
            Keeper.Object.Position = Keeper.InitialPosition;
            Keeper.Object.LocalRotation = Angles.ToQuaternion(0, 180, 0);
            animation.Play(animation.Graph?.Entry ?? "idle");
        }
        goalsAtStart = Manager!.Score;
        shotsAtStart = Manager.ShootScore;
        Manager.StartGame();
    }

    private void FinishRecording()
    {
        var r = recording!;
        recording = null;
        r.Result = (Manager!.Score - goalsAtStart, Manager.ShootScore - shotsAtStart);
        if (Scoring is not null)
        {
            // only a match played to its time counts; one left or restarted before is dropped
            if (!Manager.IsGameRunning && Manager.Timer < 0)
            {
                Scoring.Submit(r);
            }
            else
            {
                Scoring.Drop();
            }
        }
        if (string.IsNullOrEmpty(RecordPath))
        {
            return;
        }
        try
        {
            var full = Path.GetFullPath(RecordPath!);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllText(full, r.ToText());
            Log.Info($"penalty match recorded to {full}: {r.Frames.Count} frames, goals {r.Result.Value.Goals}, shots {r.Result.Value.Shots}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"penalty match could not be recorded to {RecordPath}: {ex.Message}");
        }
    }

    private void BeginReplay(string path)
    {
        MatchRecording read;
        try
        {
            read = MatchRecording.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Error($"penalty replay {path} cannot be played: {ex.Message}");
            return;
        }
        BeginReplay(read, path);
    }

    private void BeginReplay(MatchRecording read, string source)
    {
        if (read.Frames.Count == 0 || Manager is null)
        {
            Log.Error($"penalty replay {source} has no frames to play");
            return;
        }
        if (read.Rules is { } rules && rules != PenaltyRules.Version)
        {
            // played back anyway: a developer's old recording still shows roughly what happened
            Log.Warning($"penalty replay {source} was played with rules {rules}, these are rules {PenaltyRules.Version}: it may not replay exactly");
        }
        replay = read;
        // the keeper the match was played against, whatever the player's setting is now
        if (Keeper is not null)
        {
            Keeper.Skill = KeeperSkill.For(read.Keeper ?? KeeperDifficulty.Normal);
        }
        ReplayResult = null;
        ReplayEndedMatch = false;
        Log.Info($"replaying penalty match from {source}: {replay.Frames.Count} frames, seed {replay.Seed}");
        replayFrame = -1;
        Clock.StepSource = NextReplayStep;
    }

    private float? NextReplayStep()
    {
        if (replay is null)
        {
            return null;
        }
        replayFrame++;
        if (replayFrame >= replay.Frames.Count)
        {
            return null;
        }
        var (step, pointer) = replay.Frames[replayFrame];
        ShotPointer.Of(Runtime).Replayed = pointer;
        return step;
    }

    private void FinishReplay()
    {
        var r = replay!;
        ReplayResult = (Manager!.Score - goalsAtStart, Manager.ShootScore - shotsAtStart);
        ReplayEndedMatch = !Manager.IsGameRunning;
        StopReplay();
        var recorded = r.Result is { } x ? $"goals {x.Goals}, shots {x.Shots}" : "no result";
        Log.Info($"penalty replay finished: goals {ReplayResult.Value.Goals}, shots {ReplayResult.Value.Shots} (recorded: {recorded})");
    }

    private void StopReplay()
    {
        replay = null;
        if (Keeper is not null)
        {
            Keeper.Skill = null;
        }
        if (Clock.StepSource == NextReplayStep)
        {
            Clock.StepSource = null;
        }
        ShotPointer.Of(Runtime).Replayed = null;
    }
}
