using Cancha.Platform.Core;

namespace Cancha.Platform.Audio;

/// <summary>
/// The volume of each sound group (0 to 1, mute and master volume included), asked each time a sound starts.
/// A runtime without one plays every group at full volume.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>The group's volume; set by whoever holds the player's settings.</summary>
    public Func<string, float> VolumeOf { get; set; } = static _ => 1f;

    /// <summary>The volume of <paramref name="group"/> in <paramref name="runtime"/>, clamped to 0..1.</summary>
    public static float Of(Runtime runtime, string group)
    {
        var mixer = runtime.Services.Find<SoundMixer>();
        return mixer is null ? 1f : Math.Clamp(mixer.VolumeOf(group), 0f, 1f);
    }
}
