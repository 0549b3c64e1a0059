using System.Numerics;

namespace Cancha.Platform.Ar;

/// <summary>
/// What the tracker made of one camera picture. Corners are picture pixels from the top-left, in the
/// target's own order: top-left, top-right, bottom-right, bottom-left. The pose is the target's in the
/// camera's frame (engine axes: x right, y up, z forward), with the target's own axes x along its top edge,
/// y out of its face towards the camera, z towards its top edge; its unit is the target's width.
/// </summary>
public sealed record TargetSighting(
    long Picture,
    int PictureWidth,
    int PictureHeight,
    bool Tracked,
    Vector2[] Corners,
    Vector3 Position,
    Quaternion Rotation,
    double Seconds);
