using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Input;

namespace Cancha.Module.Shell;

/// <summary>
/// A developer camera: fly with W A S D Q E, look around while the right mouse button is held, Shift for
/// speed, the wheel to change the speed for good, Escape to quit. Input moves a target pose at once; the
/// shown pose follows it exponentially, so the smoothing does not depend on the frame rate.
/// </summary>
public sealed class SimpleYCameraController : Component
{
    /// <summary>ln(0.01): after a lerp time, 1% of the way is left.</summary>
    public const float LerpK = -4.6051712f;

    public CameraState TargetCameraState { get; set; } = new();
    public CameraState InterpolatingCameraState { get; set; } = new();

    public float Boost { get; set; } = 3.5f;
    public float PositionLerpTime { get; set; } = 0.2f;
    public HermiteCurve MouseSensitivityCurve { get; set; } = new(new CurveKey(0, 0.5f, 0, 5), new CurveKey(1, 2.5f, 0, 0));
    public float RotationLerpTime { get; set; } = 0.01f;
    public bool InvertY { get; set; }

    public override void OnEnabled()
    {
        TargetCameraState.SetFromTransform(Object);
        InterpolatingCameraState.SetFromTransform(Object);
    }

    private Vector3 GetInputTranslationDirection()
    {
        var input = Runtime.Input;
        var direction = Vector3.Zero;
        if (input.KeyHeld(Key.W))
        {
            direction += new Vector3(0, 0, 1);
        }
        if (input.KeyHeld(Key.S))
        {
            direction += new Vector3(0, 0, -1);
        }
        if (input.KeyHeld(Key.A))
        {
            direction += new Vector3(-1, 0, 0);
        }
        if (input.KeyHeld(Key.D))
        {
            direction += new Vector3(1, 0, 0);
        }
        if (input.KeyHeld(Key.Q))
        {
            direction += new Vector3(0, -1, 0);
        }
        if (input.KeyHeld(Key.E))
        {
            direction += new Vector3(0, 1, 0);
        }
        return direction;
    }

    public override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.KeyHeld(Key.Escape))
        {
            Runtime.Quit(0);
            return;
        }
        if (input.ButtonPressed(MouseButton.Right))
        {
            input.PointerLocked = true;
        }
        if (input.ButtonReleased(MouseButton.Right))
        {
            input.PointerLocked = false;
        }
        if (input.ButtonHeld(MouseButton.Right))
        {
            var movement = new Vector2(input.Axis("Mouse X"), input.Axis("Mouse Y") * (InvertY ? 1 : -1));
            var factor = MouseSensitivityCurve.Evaluate(movement.Length());
            TargetCameraState.Yaw += movement.X * factor;
            TargetCameraState.Pitch += movement.Y * factor;
        }

        var dt = Clock.DeltaTime;
        var translation = GetInputTranslationDirection() * dt;
        if (input.KeyHeld(Key.LeftShift))
        {
            translation *= 10f;
        }
        Boost += input.WheelDelta * 0.2f;
        translation *= MathF.Pow(2f, Boost);
        TargetCameraState.Translate(translation);

        var positionLerpPct = 1f - MathF.Exp(LerpK / PositionLerpTime * dt);
        var rotationLerpPct = 1f - MathF.Exp(LerpK / RotationLerpTime * dt);
        InterpolatingCameraState.LerpTowards(TargetCameraState, positionLerpPct, rotationLerpPct);
        InterpolatingCameraState.UpdateTransform(Object);
    }
}
