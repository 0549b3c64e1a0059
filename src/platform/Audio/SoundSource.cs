using Cancha.Platform.Core;

namespace Cancha.Platform.Audio;

/// <summary>
/// Plays a clip through the runtime's audio output. Whether it is playing follows the clip's length on the
/// runtime clock, so it is the same with or without a sound device.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    /// <summary>Which volume of the settings this sound follows (<see cref="SoundGroups"/>).</summary>
    public string Group { get; set; } = SoundGroups.Effects;

    private double startedAt = double.NaN;
    private object? voice;
    private float appliedVolume;
    private bool warnedNoClip;

    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(startedAt) || Clip is null || IsDestroyed)
            {
                return false;
            }
            return Loop || Runtime.Clock.Time - startedAt < Clip.Duration;
        }
    }

    public override void OnCreated()
    {
        // a copy of a playing source starts silent
        voice = null;
        startedAt = double.NaN;
    }

    public override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    /// <summary>Starts the clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            if (!warnedNoClip)
            {
                warnedNoClip = true;
                Log.Warning($"sound source on '{Object.Name}' has no clip; nothing plays");
            }
            return;
        }
        StopVoice();
        startedAt = Runtime.Clock.Time;
        try
        {
            appliedVolume = Volume * SoundMixer.Of(Runtime, Group);
            voice = Output(Runtime).Play(Clip, appliedVolume);
        }
        catch (Exception ex)
        {
            Log.Exception($"playing sound {Clip.Name}", ex);
        }
    }

    public void Stop()
    {
        StopVoice();
        startedAt = double.NaN;
    }

    public override void OnFrame()
    {
        if (voice is not null)
        {
            // a volume moved in the settings reaches what is playing now
            var v = Volume * SoundMixer.Of(Runtime, Group);
            if (v != appliedVolume)
            {
                appliedVolume = v;
                try
                {
                    Output(Runtime).SetVolume(voice, v);
                }
                catch (Exception ex)
                {
                    Log.Exception("changing a sound's volume", ex);
                }
            }
        }
        if (Loop && Clip is not null && !double.IsNaN(startedAt) && Runtime.Clock.Time - startedAt >= Clip.Duration)
        {
            // the output plays a clip once; a looping source starts it again when it ends
            Play();
        }
    }

    public override void OnDestroyed() => StopVoice();

    private void StopVoice()
    {
        if (voice is not null)
        {
            var v = voice;
            voice = null;
            try
            {
                Output(Runtime).Stop(v);
            }
            catch (Exception ex)
            {
                Log.Exception("stopping a sound", ex);
            }
        }
    }

    /// <summary>The runtime's audio output, or the silent one when the host set none.</summary>
    public static IAudioOutput Output(Runtime runtime) => runtime.Services.Find<IAudioOutput>() ?? SilentAudioOutput.Instance;
}
