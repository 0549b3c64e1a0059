using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Module.Tests.Penalty;

/// <summary>The main scene opened on the penalty screen, with a scripted pointer in screen pixels (origin bottom-left).</summary>
public sealed class PenaltyRig : IDisposable
{
    public PenaltyRig(int seed = 1234, string? record = null, string? replay = null, string? assets = null, Action<ModuleSettings>? configure = null, string? sessionToken = null)
    {
        Runner = new HeadlessRunner(seed: seed);
        Sounds = new SilentAudioOutput { RecordStarts = true };
        Runtime.Services.Set<IAudioOutput>(Sounds);
        var settings = new ModuleSettings { StartScreen = "penalty", RecordPath = record, ReplayPath = replay };
        if (assets is not null)
        {
            settings.AssetsFolder = assets;
        }
        configure?.Invoke(settings);
        if (sessionToken is not null)
        {
            File.WriteAllText(Path.Combine(Runtime.Paths.DataFolder, "preview.json"),
                $$"""{"token": "{{sessionToken}}", "platform": "desktop", "name": "Ana Peña", "email": "ana@example.invalid", "campaign": "cancha"}""");
        }
        ModuleBuild.Register(Runtime, settings);
        Runtime.LoadSceneNow(ModuleBuild.MainScene);
        Runner.Step(2);
    }

    /// <summary>The sounds started, by clip name.</summary>
    public SilentAudioOutput Sounds { get; }

    public PenaltyMatch Match => Runtime.FindFirst<PenaltyMatch>()!;

    /// <summary>Clicks the start control; the match starts in the frame of the release.</summary>
    public void Start() => Assert.True(Runner.Click("penalty-start"));

    /// <summary>A straight swipe up the middle of the 1280 x 720 screen: a centred shot at full speed.</summary>
    public void ShootCentre() => Swipe(new Vector2(640, 100), new Vector2(640, 600));

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public BallManager Manager => Runtime.FindFirst<BallManager>()!;

    public GoalKeeperManager Keeper => Runtime.FindFirst<GoalKeeperManager>()!;

    public Shoot? Shot => Manager.CurrentBall is { IsDestroyed: false } b ? b.FindInChildren<Shoot>() : null;

    public RigidBody? Ball => Shot?.Ball;

    /// <summary>A press at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, held there (no release).</summary>
    public void SwipeAndHold(Vector2 from, Vector2 to, int steps = 3)
    {
        Runner.Input.MoveToScreen(from.X, from.Y);
        Runner.Input.Press();
        Runner.Step();
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Runner.Input.MoveToScreen(p.X, p.Y);
            Runner.Step();
        }
    }

    /// <summary>Steps frames (no idling for background work) until the condition holds; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Runner.Step();
        }
        return condition();
    }

    public void Release()
    {
        Runner.Input.Release();
        Runner.Step();
    }

    public void Swipe(Vector2 from, Vector2 to, int steps = 3)
    {
        SwipeAndHold(from, to, steps);
        Release();
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>Random numbers whose integer draws are all one value (the keeper's dive); the rest as seeded.</summary>
public sealed class FixedDive(int dive) : Random(7)
{
    public override int Next(int minValue, int maxValue) => dive;
}
