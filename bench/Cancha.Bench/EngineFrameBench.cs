/*
 * Times HeadlessRunner.Step on a scene that Setup builds once, so creating the objects and loading
 * the scene stay outside the measurement, while angles and routine waits carry over between calls
 * of OneFrame.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Routines;

namespace Cancha.Bench;

/// <summary>One engine frame of a scene with 1,000 objects, each with a frame step and one timed routine.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessRunner runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner(frameStep: 1f / 60f);
        runner.Runtime.RegisterScene(0, new SceneDefinition("bench", scene =>
        {
            for (var i = 0; i < 1000; i++)
            {
                scene.Create("spinner-" + i).Add<Spinner>();
            }
        }));
        runner.Runtime.LoadSceneNow(0);
        // Runs three frames untimed, keeping any first-frame work out of the figure.
        runner.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void OneFrame() => runner.Step();

    public sealed class Spinner : Component
    {
        private float angle;

        public override void OnStarted() => StartRoutine(Blink());

        public override void OnFrame()
        {
            // Scaled by elapsed time: a delta of 1/60 adds 1.5.
            angle += 90f * Clock.DeltaTime;
            Object.LocalAngles = new System.Numerics.Vector3(0, angle, 0);
        }

        private IEnumerator Blink()
        {
            // Never finishes, so a routine stays pending however many frames are measured.
            while (true)
            {
                // Half a second spans about 30 frames of 1/60 s.
                yield return Wait.Seconds(0.5);
            }
        }
    }
}
