namespace Cancha.Platform.Audio;

/// <summary>Plays nothing: the headless runtime's and a machine without a sound device's output.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public bool IsAudible => false;

    /// <summary>Keep the names of the clips started (tests make their own output with this on).</summary>
    public bool RecordStarts { get; init; }

    /// <summary>Clips started so far, oldest first, when <see cref="RecordStarts"/> is on.</summary>
    public List<string> Started { get; } = new();

    public object? Play(SoundClip clip, float volume)
    {
        if (RecordStarts)
        {
            Started.Add(clip.Name);
        }
        return null;
    }

    public void Stop(object voice)
    {
    }
}
