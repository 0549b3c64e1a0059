using Cancha.Platform.Audio;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>Plays every sound source of its object at once, on a call or when <see cref="PlayOnStart"/> is set.</summary>
public sealed class SoundTrigger : Component
{
    public List<SoundSource>? Sound { get; set; }
    public bool PlayOnStart { get; set; }

    public override void OnStarted() => Sound = Object.FindAll<SoundSource>().ToList();

    public override void OnFrame()
    {
        if (PlayOnStart)
        {
            Play();
            PlayOnStart = false;
        }
    }

    /// <summary>Starts each sound that is not already playing; a playing one is left alone.</summary>
    public void Play()
    {
        if (Sound is null)
        {
            return;
        }
        foreach (var s in Sound)
        {
            if (!s.IsPlaying)
            {
                s.Play();
            }
        }
    }
}
