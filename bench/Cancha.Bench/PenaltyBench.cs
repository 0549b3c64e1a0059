using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cancha.Module;
using Cancha.Module.Penalty;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Bench;

/// <summary>
/// The penalty scene headless: one physics step (the keeper animating, the ball on the spot or in flight at
/// full speed) and one whole frame of a running match.
/// </summary>
[MemoryDiagnoser]
public class PenaltyBench
{
    private HeadlessRunner runner = null!;
    private PhysicsWorld world = null!;
    private RigidBody ball = null!;
    private Vector3 spot;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner(frameStep: 1f / 60f);
        ModuleBuild.Register(runner.Runtime, new ModuleSettings { StartScreen = "penalty" });
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step(2);
        var manager = runner.Runtime.FindFirst<BallManager>()!;
        // a match that does not run out while it is measured
        manager.TimeToPlay = 1e9f;
        manager.StartGame();
        runner.Step(3);
        world = PhysicsWorld.Find(runner.Runtime)!;
        ball = manager.CurrentBall!.FindInChildren<Shoot>()!.Ball!;
        spot = ball.Object.Position;
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void PhysicsStep() => world.Step(0.008f);

    [Benchmark]
    public void PhysicsStepBallInFlight()
    {
        // half way to the goal at full speed, every time
        ball.IsKinematic = false;
        ball.Object.Position = spot + new Vector3(0, 0.8f, 5);
        ball.Velocity = new Vector3(1, 3, 36);
        world.Step(0.008f);
    }

    [Benchmark]
    public void WholeFrameOfARunningMatch()
    {
        ball.IsKinematic = true;
        runner.Step();
    }
}
