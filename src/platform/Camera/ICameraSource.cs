using Cancha.Platform.Media;

namespace Cancha.Platform.Camera;

/// <summary>
/// Where the pictures of one started camera come from. A source decodes on its own threads (the video
/// library's, or the test pattern's) and hands pictures over through one slot; the frame thread takes the
/// newest once a frame.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Begins delivering pictures; a failure later is reported through <paramref name="failed"/>.</summary>
    void Start(Action<string> failed);

    /// <summary>Frame thread: puts the newest picture into the texture (resizing it) if one came since the last call.</summary>
    bool TakeFrame(Texture target);
}
