using Cancha.Platform.Media;

namespace Cancha.Platform.Video;

/// <summary>
/// Decodes one video at a time. Pictures arrive on the back end's threads and are handed over through one
/// slot; the frame thread takes the newest with <see cref="TakeFrame"/>. Every operation is called on the
/// frame thread and returns without waiting for the decoder.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens the source, replacing what was open, and starts it; returns the generation of its events.</summary>
    int Open(VideoSource source);

    void Play();

    void Pause();

    /// <summary>Stops playback; a later <see cref="Play"/> starts the media from its beginning.</summary>
    void Stop();

    /// <summary>Starts the media again from its beginning and holds it at its first picture, paused.</summary>
    void ShowStart();

    /// <summary>Copies the newest picture into <paramref name="target"/> (resizing it to the picture) if one arrived since the last call.</summary>
    bool TakeFrame(Texture target);

    /// <summary>Pictures decoded since the last open (counted on the decoder's thread).</summary>
    long FramesDecoded { get; }

    /// <summary>Where playback is, in milliseconds from the start; negative when not known yet.</summary>
    long TimeMs { get; }

    /// <summary>The media's length in milliseconds; zero or negative when not known (a live stream).</summary>
    long LengthMs { get; }

    /// <summary>The open media can jump to another time (a file, or a stream served in ranges).</summary>
    bool IsSeekable { get; }

    /// <summary>Jumps to a time of the open, playing or paused media.</summary>
    void Seek(long ms);

    /// <summary>Sound level from 0 to 100 and mute, for the open media and every later one.</summary>
    void SetSound(int volume, bool muted);

    /// <summary>The sound level (0 while muted) and mute last handed to the decoder's output, or null before any.</summary>
    (int Volume, bool Muted)? Sound { get; }

    /// <summary>Shows or hides the captions of the open media (its captions input or its own subtitle track).</summary>
    void ShowCaptions(bool shown);
}
