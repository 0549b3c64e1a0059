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

    public CameraState m_TargetCameraState = new();
    public CameraState m_InterpolatingCameraState = new();

    public float boost = 3.5f;
    public float positionLerpTime = 0.2f;
    public HermiteCurve mouseSensitivityCurve = new(new CurveKey(0, 0.5f, 0, 5), new CurveKey(1, 2.5f, 0, 0));
    public float rotationLerpTime = 0.01f;
    public bool invertY;

    public override void OnEnabled()
    {
        m_TargetCameraState.SetFromTransform(Object);
        m_InterpolatingCameraState.SetFromTransform(Object);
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
            var movement = new Vector2(input.Axis("Mouse X"), input.Axis("Mouse Y") * (invertY ? 1 : -1));
            var factor = mouseSensitivityCurve.Evaluate(movement.Length());
            m_TargetCameraState.yaw += movement.X * factor;
            m_TargetCameraState.pitch += movement.Y * factor;
        }

        var dt = Clock.DeltaTime;
        var translation = GetInputTranslationDirection() * dt;
        if (input.KeyHeld(Key.LeftShift))
        {
            translation *= 10f;
        }
        boost += input.WheelDelta * 0.2f;
        translation *= MathF.Pow(2f, boost);
        m_TargetCameraState.Translate(translation);

        var positionLerpPct = 1f - MathF.Exp(LerpK / positionLerpTime * dt);
        var rotationLerpPct = 1f - MathF.Exp(LerpK / rotationLerpTime * dt);
        m_InterpolatingCameraState.LerpTowards(m_TargetCameraState, positionLerpPct, rotationLerpPct);
        m_InterpolatingCameraState.UpdateTransform(Object);
    }
}
