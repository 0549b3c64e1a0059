using Cancha.Platform.Audio;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>Plays every sound source of its object at once, on a call or when <see cref="play"/> is set.</summary>
public sealed class ScriptOnlyToPlayASound : Component
{
    public List<SoundSource>? sound;
    public bool play;

    public override void OnStarted() => sound = Object.FindAll<SoundSource>().ToList();

    public override void OnFrame()
    {
        if (play)
        {
            Play();
            play = false;
        }
    }

    /// <summary>Starts each sound that is not already playing; a playing one is left alone.</summary>
    public void Play()
    {
        if (sound is null)
        {
            return;
        }
        foreach (var s in sound)
        {
            if (!s.IsPlaying)
            {
                s.Play();
            }
        }
    }
}
