using System.Numerics;

namespace Cancha.Platform.Ar;

/// <summary>
/// Steadies a tracked target's pose from picture to picture: the position through a One Euro filter driven
/// by its speed, the rotation turned toward each new one by the same rule driven by its angular speed. A
/// still target stays still; a moved one is followed within a few pictures.
/// </summary>
public sealed class PoseFilter
{
    // tuned on the tracker's test clips, the position in target widths: at rest a few thousandths of a width of
    // jitter is smoothed at about 1 Hz; a move of a width a second lifts the cut-off past 10 Hz
    private const double PositionCutoff = 1.0;
    private const double PositionBeta = 10;
    private const double RotationCutoff = 1.0;
    private const double RotationBeta = 3;
    private const double SpeedCutoff = 2.0;

    private readonly OneEuroFilter x = new(PositionCutoff, PositionBeta, SpeedCutoff);
    private readonly OneEuroFilter y = new(PositionCutoff, PositionBeta, SpeedCutoff);
    private readonly OneEuroFilter z = new(PositionCutoff, PositionBeta, SpeedCutoff);
    private double angularSpeed;
    private double? lastSeconds;

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Whether a pose has been taken since the start or the last <see cref="Reset"/>.</summary>
    public bool HasPose => lastSeconds is not null;

    /// <summary>Takes a measured pose at a time in seconds (any clock, increasing) and returns the steadied one.</summary>
    public (Vector3 Position, Quaternion Rotation) Add(Vector3 position, Quaternion rotation, double seconds)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            // a broken measurement moves nothing
            return (Position, Rotation);
        }
        if (lastSeconds is not { } last)
        {
            lastSeconds = seconds;
            x.Reset();
            y.Reset();
            z.Reset();
            angularSpeed = 0;
            Position = new Vector3((float)x.Filter(position.X, 0), (float)y.Filter(position.Y, 0), (float)z.Filter(position.Z, 0));
            Rotation = rotation;
            return (Position, Rotation);
        }
        // a picture that comes with no time after the last counts as one of a 30-a-second camera
        var dt = seconds - last > 1e-4 ? seconds - last : 1 / 30.0;
        lastSeconds = seconds;
        Position = new Vector3((float)x.Filter(position.X, dt), (float)y.Filter(position.Y, dt), (float)z.Filter(position.Z, dt));

        // the same rule on the rotation: the angle to the new one is its "distance"
        if (Quaternion.Dot(Rotation, rotation) < 0)
        {
            rotation = -rotation;
        }
        var angle = 2 * Math.Acos(Math.Clamp(Math.Abs(Quaternion.Dot(Rotation, rotation)), 0, 1));
        angularSpeed += OneEuroFilter.Alpha(SpeedCutoff, dt) * ((angle / dt) - angularSpeed);
        var alpha = OneEuroFilter.Alpha(RotationCutoff + (RotationBeta * angularSpeed), dt);
        Rotation = Quaternion.Normalize(Quaternion.Slerp(Rotation, rotation, (float)alpha));
        return (Position, Rotation);
    }

    /// <summary>Forgets the pose: the next one is taken as it comes (a target found again).</summary>
    public void Reset() => lastSeconds = null;
}
