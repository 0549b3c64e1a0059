using Cancha.Platform.Media;

namespace Cancha.Platform.Ar;

/// <summary>
/// A tracker of the printed image target on a worker of its own. The frame thread offers the camera's newest
/// picture and collects results; neither call waits. One picture is in flight at a time: a picture offered
/// while the worker is busy is not taken, so the newest one offered afterwards wins.
/// </summary>
public interface IImageTargetTracker : IDisposable
{
    /// <summary>Frame thread: hands the picture to the worker if it is idle (the pixels are read where they are, not copied).</summary>
    bool Offer(Texture picture);

    /// <summary>Frame thread: the result of the picture in flight, once the worker is done with it.</summary>
    bool TryTakeResult(out TargetSighting sighting);

    /// <summary>Forgets what was followed, so the next picture is searched whole.</summary>
    void Reset();
}
