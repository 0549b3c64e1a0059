/*
 * Checks WAV reading, playback through a replaceable audio output, group volumes and a particle
 * effect, with no sound device. Each test has its own headless runner with an empty scene, sets an
 * IAudioOutput among the services if it needs to watch one, and moves time on by stepping frames.
 * Wav builds the sound files in memory, and VolumeLog records what the sources ask of the output.
 */
using System.Text;
using Cancha.Platform.Audio;
using Cancha.Platform.Headless;
using Cancha.Platform.Rendering;

namespace Cancha.Platform.Tests.Audio;

public sealed class SoundTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public SoundTests() => runner.LoadEmptyScene();

    public void Dispose() => runner.Dispose();

    /// <summary>A PCM WAV file of <paramref name="seconds"/> of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000, short channels = 1, short bits = 16)
    {
        // The cast drops a partial sample frame before the size is worked out: 1.25 s at 22050 Hz
        // is 27562 frames, which in 16-bit stereo makes 110248 bytes.
        var data = (int)(seconds * rate) * channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own 8 bytes of tag and length: the header is 44 bytes, so
        // 36 plus the data remain.
        w.Write(36 + data);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data);
        w.Write(new byte[data]);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(0.5f, 8000, 1, 16)]
    [InlineData(1.25f, 22050, 2, 16)]
    [InlineData(2f, 11025, 1, 8)]
    public void A_wav_file_gives_its_length(float seconds, int rate, short channels, short bits)
    {
        var clip = SoundClip.FromWav("x", Wav(seconds, rate, channels, bits));
        // Compared to three decimals because the length comes from whole sample frames: 27562 /
        // 22050 is 1.24998, not 1.25.
        Assert.Equal(seconds, clip.Duration, 3);
        Assert.Equal(rate, clip.SampleRate);
    }

    [Fact]
    public void Bytes_that_are_not_a_pcm_wav_file_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("a", Encoding.ASCII.GetBytes("not a sound at all")));
        var floatWav = Wav(0.1f);
        // Byte 20 is the low byte of the format tag, after 12 bytes of RIFF header and 8 of chunk
        // header. 3 means floating-point samples, so the file is well formed but not PCM.
        floatWav[20] = 3;
        Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("b", floatWav));
        // Thirty bytes end inside the format chunk, which runs from byte 20 to 36, so there is no
        // data chunk either.
        Assert.Throws<InvalidDataException>(() => SoundClip.FromWav("c", Wav(0.1f)[..30]));
    }

    [Fact]
    public void Without_a_sound_device_a_source_plays_for_the_clip_length_on_the_clock()
    {
        var output = new SilentAudioOutput { RecordStarts = true };
        runner.Runtime.Services.Set<IAudioOutput>(output);
        var o = runner.Runtime.CreateObject("speaker");
        var s = o.Add<SoundSource>(x => x.Clip = SoundClip.FromWav("whistle", Wav(0.5f)));
        runner.Step();
        s.Play();
        Assert.True(s.IsPlaying);
        // Together with the single step below, this pins the end of the 0.5 s clip to the
        // thirteenth frame after Play.
        runner.Step(12);
        Assert.True(s.IsPlaying);
        runner.Step(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(new[] { "whistle" }, output.Started);
        s.Play();
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    /// <summary>An output that hands out voices and keeps the volumes each was given.</summary>
    private sealed class VolumeLog : IAudioOutput
    {
        public List<(string Clip, float Volume)> Volumes { get; } = new();

        public bool IsAudible => true;

        public object? Play(SoundClip clip, float volume)
        {
            Volumes.Add((clip.Name, volume));
            // The clip name doubles as the voice handle, which is why SetVolume can cast the voice
            // back to a string.
            return clip.Name;
        }

        public void Stop(object voice)
        {
        }

        public void SetVolume(object voice, float volume) => Volumes.Add(((string)voice, volume));
    }

    [Fact]
    public void A_group_volume_changed_while_a_sound_plays_reaches_it_and_the_next_sound_starts_at_it()
    {
        var output = new VolumeLog();
        var crowd = 1f;
        runner.Runtime.Services.Set<IAudioOutput>(output);
        runner.Runtime.Services.Set(new SoundMixer { VolumeOf = g => g == SoundGroups.Crowd ? crowd : 0.5f });
        var o = runner.Runtime.CreateObject("stands");
        var chant = o.Add<SoundSource>(x =>
        {
            x.Clip = SoundClip.FromWav("chant", Wav(5f));
            x.Group = SoundGroups.Crowd;
            x.Volume = 0.8f;
        });
        var kick = o.Add<SoundSource>(x => x.Clip = SoundClip.FromWav("kick", Wav(0.2f)));
        runner.Step();
        chant.Play();
        kick.Play();
        runner.Step(2);
        crowd = 0.25f;
        runner.Step(2);
        // Each volume is the source's own times its group's: 0.8 × 1, then 0.5 for the kick, then
        // 0.8 × 0.25 = 0.2. Exactly three entries also means that frames without a change send
        // nothing to the output.
        Assert.Equal([("chant", 0.8f), ("kick", 0.5f), ("chant", 0.2f)], output.Volumes);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_says_so_once()
    {
        var s = runner.Runtime.CreateObject("mute").Add<SoundSource>();
        s.Play();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(1, runner.Log.Count("has no clip"));
    }

    [Fact]
    public void A_particle_effect_bursts_moves_its_particles_and_ends_when_they_die()
    {
        var fx = runner.Runtime.CreateObject("fx").Add<ParticleEffect>(p =>
        {
            p.Burst = 20;
            p.Rate = 50;
            p.Duration = 0.2f;
            p.Lifetime = 0.5f;
        });
        runner.Step();
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.Equal(20, fx.Particles.Count);
        runner.Step(3);
        // More than the burst of 20 shows that the steady rate adds particles on top of it.
        Assert.True(fx.Particles.Count > 20);
        Assert.Contains(fx.Particles, p => p.Position != System.Numerics.Vector3.Zero);
        // Emission lasts 0.2 s and a particle 0.5 s, so the last one is dead by about 0.7 s, well
        // inside this second.
        runner.RunFor(1);
        Assert.False(fx.IsPlaying);
        Assert.Empty(fx.Particles);
    }
}
