/*
 * Turns the bytes of a PCM WAV file into a clip whose format and length are known before it is
 * played. FromWav walks the chunks, checks what it found, and is the only way to the private
 * constructor. The clip keeps the caller's array itself, not a copy, so later changes to that
 * array show in Wav.
 */
using System.Buffers.Binary;

namespace Cancha.Platform.Audio;

/// <summary>A sound held in memory as a WAV file (PCM), with its name and length in seconds.</summary>
public sealed class SoundClip
{
    private SoundClip(string name, byte[] wav, float duration, int sampleRate, int channels, int bitsPerSample)
    {
        Name = name;
        Wav = wav;
        Duration = duration;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
    }

    public string Name { get; }

    /// <summary>The whole WAV file.</summary>
    public byte[] Wav { get; }

    /// <summary>
    /// Counted from the sample bytes present, so a truncated file gets a shorter length;
    /// SoundSource compares it with the runtime clock.
    /// </summary>
    public float Duration { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BitsPerSample { get; }

    /// <summary>Reads the header of a PCM WAV file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static SoundClip FromWav(string name, byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        var span = wav.AsSpan();
        // The RIFF size in bytes 4 to 7 is not checked.
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name} is not a WAV file");
        }
        int channels = 0, rate = 0, bits = 0;
        // -1 means no data chunk was found; an empty one gives 0 and is accepted as a clip of zero
        // length.
        long dataBytes = -1;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= span.Length)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                if (format != 1)
                {
                    throw new InvalidDataException($"{name} is not PCM (format {format})");
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // a truncated file plays what it holds
                dataBytes = Math.Min(size, span.Length - body);
                // The walk ends here, so a format chunk placed after the data is not seen and the
                // file is rejected below.
                break;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32) || dataBytes < 0)
        {
            throw new InvalidDataException($"{name} has no usable PCM format and data chunks");
        }
        // 16-bit stereo has 4 bytes a frame, so 176400 bytes are 44100 frames, one second at 44100
        // Hz.
        var frames = dataBytes / (channels * (bits / 8));
        return new SoundClip(name, wav, (float)frames / rate, rate, channels, bits);
    }
}
