using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Module.Tests.Penalty;

/// <summary>
/// One ball copy with the default shot settings, floating with no gravity and no drag, so velocities change
/// only through the shot controller. The pointer is in screen pixels, origin at the bottom-left.
/// </summary>
public sealed class ShotFixture : IDisposable
{
    public ShotFixture(int width = 1080, int height = 1920, Vector3? pivotAt = null, Action<Shoot>? setup = null, bool ai = false)
    {
        Runner = new HeadlessRunner();
        Runner.Input.ScreenWidth = width;
        Runner.Input.ScreenHeight = height;
        var scene = Runner.LoadEmptyScene();
        Pivot = scene.Create("pivot");
        Pivot.Position = pivotAt ?? new Vector3(0, 5, -14);
        var ball = scene.Create("ball", Pivot);
        ball.Add<SphereCollider>(c => c.Radius = 0.11f);
        Body = ball.Add<RigidBody>(b =>
        {
            b.UseGravity = false;
            b.LinearDrag = 0;
            b.AngularDrag = 0;
        });
        Shoot = ai
            ? ball.Add<ShootAI>(s => { s.Ball = Body; setup?.Invoke(s); })
            : ball.Add<Shoot>(s => { s.Ball = Body; setup?.Invoke(s); });
        Runner.Step();
    }

    public HeadlessRunner Runner { get; }

    public SceneObject Pivot { get; }

    public RigidBody Body { get; }

    public Shoot Shoot { get; }

    /// <summary>The ball's velocity in the aim frame (the pivot's rotation).</summary>
    public Vector3 AimVelocity => Pivot.InverseTransformDirection(Body.Velocity);

    public void Press(float x, float y)
    {
        Runner.Input.MoveToScreen(x, y);
        Runner.Input.Press();
        Runner.Step();
    }

    public void Move(float x, float y)
    {
        Runner.Input.MoveToScreen(x, y);
        Runner.Step();
    }

    public void Release()
    {
        Runner.Input.Release();
        Runner.Step();
    }

    public void Dispose() => Runner.Dispose();
}
