using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Module.Tests.Penalty;

/// <summary>The main scene opened on the penalty screen, with a scripted pointer in screen pixels (origin bottom-left).</summary>
public sealed class PenaltyRig : IDisposable
{
    public PenaltyRig(int width = 1280, int height = 720, int seed = 1234, string? record = null, string? replay = null, float frameStep = 0.04f)
    {
        Runner = new HeadlessRunner(frameStep, seed: seed);
        Runner.Input.ScreenWidth = width;
        Runner.Input.ScreenHeight = height;
        ModuleBuild.Register(Runtime, new ModuleSettings { StartScreen = "penalty", RecordPath = record, ReplayPath = replay });
        Runtime.LoadSceneNow(ModuleBuild.MainScene);
        Runner.Step(2);
    }

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public BallManager Manager => Runtime.FindFirst<BallManager>()!;

    public GoalKeeperManager Keeper => Runtime.FindFirst<GoalKeeperManager>()!;

    public Shoot? Shot => Manager.currentBall is { IsDestroyed: false } b ? b.FindInChildren<Shoot>() : null;

    public RigidBody? Ball => Shot?._ball;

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
