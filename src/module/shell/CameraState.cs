using System.Numerics;
using Cancha.Platform.Core;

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
