using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Input;

namespace Cancha.Module.Shell;

/// <summary>A camera pose as six plain numbers: angles in degrees (pitch positive looks down) and a position.</summary>
public sealed class CameraState
{
    public float yaw;
    public float pitch;
    public float roll;
    public float x;
    public float y;
    public float z;

    public void SetFromTransform(SceneObject t)
    {
        var angles = t.WorldAngles;
        pitch = angles.X;
        yaw = angles.Y;
        roll = angles.Z;
        var p = t.Position;
        x = p.X;
        y = p.Y;
        z = p.Z;
    }

    /// <summary>Turns the translation by this state's rotation and adds it to the position.</summary>
    public void Translate(Vector3 translation)
    {
        var moved = Vector3.Transform(translation, Angles.ToQuaternion(pitch, yaw, roll));
        x += moved.X;
        y += moved.Y;
        z += moved.Z;
    }

    /// <summary>Moves each value toward the target's by a fraction; angles as plain numbers, with no wrap at 360.</summary>
    public void LerpTowards(CameraState target, float positionLerpPct, float rotationLerpPct)
    {
        var p = Math.Clamp(positionLerpPct, 0f, 1f);
        var r = Math.Clamp(rotationLerpPct, 0f, 1f);
        yaw += (target.yaw - yaw) * r;
        pitch += (target.pitch - pitch) * r;
        roll += (target.roll - roll) * r;
        x += (target.x - x) * p;
        y += (target.y - y) * p;
        z += (target.z - z) * p;
    }

    public void UpdateTransform(SceneObject t)
    {
        t.WorldAngles = new Vector3(pitch, yaw, roll);
        t.Position = new Vector3(x, y, z);
    }
}

/// <summary>One key of a <see cref="HermiteCurve"/>: where, what value, and the slopes coming in and going out.</summary>
public readonly record struct CurveKey(float Input, float Value, float SlopeIn, float SlopeOut);

/// <summary>A curve through keys, cubic Hermite between neighbours and held constant beyond the end keys.</summary>
public sealed class HermiteCurve(params CurveKey[] keys)
{
    public IReadOnlyList<CurveKey> Keys { get; } = keys.OrderBy(k => k.Input).ToArray();

    public float Evaluate(float t)
    {
        if (Keys.Count == 0)
        {
            return 0;
        }
        if (t <= Keys[0].Input)
        {
            return Keys[0].Value;
        }
        if (t >= Keys[^1].Input)
        {
            return Keys[^1].Value;
        }
        var i = 0;
        while (t > Keys[i + 1].Input)
        {
            i++;
        }
        var a = Keys[i];
        var b = Keys[i + 1];
        var span = b.Input - a.Input;
        var s = (t - a.Input) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        return ((2 * s3) - (3 * s2) + 1) * a.Value
            + (s3 - (2 * s2) + s) * span * a.SlopeOut
            + ((-2 * s3) + (3 * s2)) * b.Value
            + (s3 - s2) * span * b.SlopeIn;
    }
}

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
