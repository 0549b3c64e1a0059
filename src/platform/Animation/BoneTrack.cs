/*
 * Builds and samples the keyed pose of one bone. The chainable adders go through Insert, which
 * places keys in time order, and Locate relies on that order when a sampler asks it for a key
 * index and a fraction. Positions and rotations are separate lists, so either may be empty; it
 * then samples as null, and AnimationController leaves that part of the bone as it was.
 */
using System.Numerics;

namespace Cancha.Platform.Animation;

/// <summary>Keyed local poses of one bone (a child object found by name): positions interpolate linearly, rotations by slerp.</summary>
public sealed class BoneTrack
{
    public BoneTrack(string bone) => Bone = bone;

    public string Bone { get; }

    public List<(float Time, Vector3 Value)> Positions { get; } = new();

    public List<(float Time, Quaternion Value)> Rotations { get; } = new();

    public BoneTrack Position(float time, Vector3 value)
    {
        Insert(Positions, (time, value));
        return this;
    }

    public BoneTrack Position(float time, float x, float y, float z) => Position(time, new Vector3(x, y, z));

    /// <summary>A rotation key from angles in degrees (applied z, then x, then y).</summary>
    public BoneTrack Angles(float time, float x, float y, float z)
    {
        Insert(Rotations, (time, Core.Angles.ToQuaternion(x, y, z)));
        return this;
    }

    public BoneTrack Rotation(float time, Quaternion value)
    {
        Insert(Rotations, (time, Quaternion.Normalize(value)));
        return this;
    }

    public Vector3? SamplePosition(float t)
    {
        if (Positions.Count == 0)
        {
            return null;
        }
        var (i, f) = Locate(Positions, t, static k => k.Time);
        return i + 1 < Positions.Count ? Vector3.Lerp(Positions[i].Value, Positions[i + 1].Value, f) : Positions[i].Value;
    }

    public Quaternion? SampleRotation(float t)
    {
        if (Rotations.Count == 0)
        {
            return null;
        }
        var (i, f) = Locate(Rotations, t, static k => k.Time);
        return i + 1 < Rotations.Count ? Quaternion.Slerp(Rotations[i].Value, Rotations[i + 1].Value, f) : Rotations[i].Value;
    }

    private static void Insert<T>(List<(float Time, T Value)> keys, (float Time, T Value) key)
    {
        // Goes before the first strictly later key, so equal times keep the order they were added
        // in: a new key at 1 among 0, 1, 2 lands at index 2.
        var at = keys.FindIndex(k => k.Time > key.Time);
        if (at < 0)
        {
            keys.Add(key);
        }
        else
        {
            keys.Insert(at, key);
        }
    }

    /// <summary>The key at or before <paramref name="t"/> and how far towards the next one it is.</summary>
    private static (int Index, float Fraction) Locate<T>(List<T> keys, float t, Func<T, float> time)
    {
        // Holds the first key's value up to its time; the caller must pass at least one key.
        if (t <= time(keys[0]))
        {
            return (0, 0);
        }
        for (var i = 0; i < keys.Count - 1; i++)
        {
            var a = time(keys[i]);
            var b = time(keys[i + 1]);
            if (t < b)
            {
                // With keys at 0, 1 and 3, t = 2 gives index 1 and fraction 0.5.
                return (i, b > a ? (t - a) / (b - a) : 1);
            }
        }
        // From the last key on there is no next key to blend with, so the samplers return its
        // value unchanged.
        return (keys.Count - 1, 0);
    }
}
