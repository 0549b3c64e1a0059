namespace Cancha.Platform.Audio;

/// <summary>Where sounds are heard: the sound device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Whether sounds are really heard.</summary>
    bool IsAudible { get; }

    /// <summary>Starts the clip from its beginning; returns a voice to stop, or null when it cannot play.</summary>
    object? Play(SoundClip clip, float volume);

    void Stop(object voice);

    /// <summary>Changes a playing voice's volume (the player moved a volume in the settings); nothing once it has ended.</summary>
    void SetVolume(object voice, float volume)
    {
    }
}
