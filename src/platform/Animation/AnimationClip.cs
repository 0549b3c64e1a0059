using System.Numerics;

namespace Cancha.Platform.Animation;

/// <summary>
/// A keyframed clip of a rig: tracks of bones' local poses, and an optional root track whose movement drives
/// the animated object itself (root motion). Clips are shared assets; they hold no playback state.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = MathF.Max(length, 1e-4f);
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public List<BoneTrack> Tracks { get; } = new();

    /// <summary>The path of the object's root, in the object's frame at the start of the clip.</summary>
    public BoneTrack Root { get; } = new("(root)");

    public BoneTrack Track(string bone)
    {
        var t = Tracks.Find(x => x.Bone == bone);
        if (t is null)
        {
            t = new BoneTrack(bone);
            Tracks.Add(t);
        }
        return t;
    }

    /// <summary>Clip time for a state time: wrapped when looping, held at the end when not.</summary>
    public float ClipTime(float stateTime) => Loop ? Wrap(stateTime) : Math.Clamp(stateTime, 0, Length);

    private float Wrap(float t)
    {
        var w = t % Length;
        return w < 0 ? w + Length : w;
    }

    /// <summary>The root's pose at a clip time, identity where the clip has no root keys.</summary>
    public (Vector3 Position, Quaternion Rotation) RootAt(float clipTime) =>
        (Root.SamplePosition(clipTime) ?? Vector3.Zero, Root.SampleRotation(clipTime) ?? Quaternion.Identity);
}
