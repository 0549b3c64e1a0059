using Cancha.Platform.Core;

namespace Cancha.Platform.Video;

/// <summary>
/// The video facility of a back end: makes one decoder per video player. The desktop serves it with the
/// system's libvlc; a runtime without one has no video and its players say so.
/// </summary>
public interface IVideoBackend
{
    /// <summary>Why no video can play here (for the log and the player's display); null when video works.</summary>
    string? Unavailable { get; }

    /// <summary>A decoder whose events are posted to <paramref name="frameQueue"/> and handed to <paramref name="onEvent"/> there.</summary>
    IVideoDecoder CreateDecoder(FrameQueue frameQueue, Action<VideoEvent> onEvent);
}
