using System.Numerics;
using Cancha.Platform.Media;

namespace Cancha.Platform.Ar;

/// <summary>
/// What the tracker made of one camera picture. Corners are picture pixels from the top-left, in the
/// target's own order: top-left, top-right, bottom-right, bottom-left. The pose is the target's in the
/// camera's frame (engine axes: x right, y up, z forward), with the target's own axes x along its top edge,
/// y out of its face towards the camera, z towards its top edge; its unit is the target's width.
/// </summary>
public sealed record TargetSighting(
    long Picture,
    int PictureWidth,
    int PictureHeight,
    bool Tracked,
    Vector2[] Corners,
    Vector3 Position,
    Quaternion Rotation,
    double Seconds);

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

/// <summary>Makes trackers of the target picture; a back end registers one in the runtime's services.</summary>
public interface IImageTargetTrackerFactory
{
    /// <summary>Why there is no tracking here (the native library is missing); null when it works.</summary>
    string? Unavailable { get; }

    /// <param name="referencePicture">The target's picture file (PNG), the one that is printed.</param>
    /// <param name="horizontalFieldOfView">The camera's field of view across the picture's width, in degrees.</param>
    IImageTargetTracker Create(string referencePicture, float horizontalFieldOfView);
}

/// <summary>
/// Steadies the tracker's verdicts: the target counts as found after <see cref="PicturesToFind"/> tracked
/// pictures in a row and as lost after <see cref="PicturesToLose"/> missed ones in a row, so a single odd
/// picture neither shows nor hides the menu.
/// </summary>
public sealed class TrackingDebounce
{
    private int tracked;
    private int missed;

    public int PicturesToFind { get; init; } = 2;

    public int PicturesToLose { get; init; } = 5;

    public bool Found { get; private set; }

    /// <summary>Takes one picture's verdict; true when <see cref="Found"/> changed with it.</summary>
    public bool Add(bool pictureTracked)
    {
        if (pictureTracked)
        {
            missed = 0;
            tracked++;
            if (!Found && tracked >= PicturesToFind)
            {
                Found = true;
                return true;
            }
        }
        else
        {
            tracked = 0;
            missed++;
            if (Found && missed >= PicturesToLose)
            {
                Found = false;
                return true;
            }
        }
        return false;
    }

    public void Reset()
    {
        tracked = 0;
        missed = 0;
        Found = false;
    }
}
