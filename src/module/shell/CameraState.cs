using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Module.Shell;

/// <summary>A camera pose as six plain numbers: angles in degrees (pitch positive looks down) and a position.</summary>
public sealed class CameraState
{
    public float Yaw { get; set; }
    public float Pitch { get; set; }
    public float Roll { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    public void SetFromTransform(SceneObject t)
    {
        var angles = t.WorldAngles;
        Pitch = angles.X;
        Yaw = angles.Y;
        Roll = angles.Z;
        var p = t.Position;
        X = p.X;
        Y = p.Y;
        Z = p.Z;
    }

    /// <summary>Turns the translation by this state's rotation and adds it to the position.</summary>
    public void Translate(Vector3 translation)
    {
        var moved = Vector3.Transform(translation, Angles.ToQuaternion(Pitch, Yaw, Roll));
        X += moved.X;
        Y += moved.Y;
        Z += moved.Z;
    }

    /// <summary>Moves each value toward the target's by a fraction; angles as plain numbers, with no wrap at 360.</summary>
    public void LerpTowards(CameraState target, float positionLerpPct, float rotationLerpPct)
    {
        var p = Math.Clamp(positionLerpPct, 0f, 1f);
        var r = Math.Clamp(rotationLerpPct, 0f, 1f);
        Yaw += (target.Yaw - Yaw) * r;
        Pitch += (target.Pitch - Pitch) * r;
        Roll += (target.Roll - Roll) * r;
        X += (target.X - X) * p;
        Y += (target.Y - Y) * p;
        Z += (target.Z - Z) * p;
    }

    public void UpdateTransform(SceneObject t)
    {
        t.WorldAngles = new Vector3(Pitch, Yaw, Roll);
        t.Position = new Vector3(X, Y, Z);
    }
}
