using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Logging;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device. The device is opened once per process; without a sound card it
/// does not become ready, and every runtime then gets the silent output instead (sounds still "play" on the
/// clock). Each clip is loaded once; each play gets its own alias so one clip may overlap itself.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>The one line a machine without a working sound device gets.</summary>
    public const string NoDevice = "sound: no output device; the program runs silent";

    private static readonly Lock Gate = new();
    private static RaylibAudioOutput? shared;
    private static bool tried;

    private readonly Dictionary<SoundClip, Sound?> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> voices = new();
    private readonly DebugLog log;

    private RaylibAudioOutput(DebugLog log) => this.log = log;

    public bool IsAudible => true;

    /// <summary>
    /// Sets the runtime's audio output: the sound device, opened when the first sound plays rather than at
    /// start-up (opening it takes a noticeable part of a second), or the silent output when there is none.
    /// </summary>
    public static IAudioOutput AttachTo(Runtime runtime)
    {
        IAudioOutput output = new OnFirstSound(runtime.Log);
        runtime.Services.Set(output);
        return output;
    }

    /// <summary>The device once a sound is played; silent if it cannot be opened.</summary>
    private sealed class OnFirstSound(DebugLog log) : IAudioOutput
    {
        private IAudioOutput? device;

        private IAudioOutput Device => device ??= (IAudioOutput?)Open(log) ?? SilentAudioOutput.Instance;

        public bool IsAudible => Device.IsAudible;

        public object? Play(SoundClip clip, float volume) => Device.Play(clip, volume);

        public void Stop(object voice) => Device.Stop(voice);

        public void SetVolume(object voice, float volume) => Device.SetVolume(voice, volume);
    }

    /// <summary>The process's sound device, opened on first use; null when there is none.</summary>
    public static RaylibAudioOutput? Open(DebugLog log)
    {
        lock (Gate)
        {
            if (!tried)
            {
                tried = true;
                if (OperatingSystem.IsLinux() && !HasSoundCard())
                {
                    // asking the sound library anyway costs a few hundred milliseconds of start-up and a screen of warnings
                    log.Notice(NoDevice);
                    log.Info("sound: no sound card under /dev/snd");
                    return null;
                }
                LibraryMessages.CatchSoundSystem();
                Raylib.InitAudioDevice();
                if (Raylib.IsAudioDeviceReady())
                {
                    shared = new RaylibAudioOutput(log);
                    log.Info("audio device ready");
                }
                else
                {
                    log.Notice(NoDevice);
                    log.Info($"sound: the sound library said {LibraryMessages.SoundLines} lines while opening the device (the first few are above)");
                }
            }
            return shared;
        }
    }

    /// <summary>Whether there is anything to play on: a sound server's socket (PulseAudio, PipeWire) or a sound card the kernel lists.</summary>
    internal static bool HasSoundCard()
    {
        try
        {
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            var soundServer = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
                || (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))));
            return soundServer || (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public object? Play(SoundClip clip, float volume)
    {
        if (!loaded.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            loaded[clip] = sound;
        }
        if (sound is not { } s)
        {
            return null;
        }
        ReapFinished();
        var voice = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
        voices.Add(voice);
        return voice;
    }

    public void Stop(object voice)
    {
        if (voice is Sound s)
        {
            Raylib.StopSound(s);
        }
    }

    public void SetVolume(object voice, float volume)
    {
        // only a voice not yet freed: an alias is unloaded once it has ended
        if (voice is Sound s && voices.Contains(s) && Raylib.IsSoundPlaying(s))
        {
            Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        }
    }

    private unsafe Sound? Load(SoundClip clip)
    {
        var type = ".wav\0"u8;
        Wave wave;
        fixed (byte* t = type)
        fixed (byte* data = clip.Wav)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)t, data, clip.Wav.Length);
        }
        if (!Raylib.IsWaveValid(wave))
        {
            log.Error($"sound {clip.Name} could not be decoded; it stays silent");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            log.Error($"sound {clip.Name} could not be loaded; it stays silent");
            return null;
        }
        return sound;
    }

    /// <summary>Frees the aliases of voices that have ended.</summary>
    private void ReapFinished()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(voices[i]))
            {
                Raylib.UnloadSoundAlias(voices[i]);
                voices.RemoveAt(i);
            }
        }
    }
}
