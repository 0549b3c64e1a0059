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
}
