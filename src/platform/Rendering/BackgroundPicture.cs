using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.Rendering;

/// <summary>
/// A picture behind the 3D world, filling the window the way a phone shows its camera: scaled to cover the
/// whole window, centred, the overflow cut off (the AR view's camera picture).
/// </summary>
public sealed class BackgroundPicture : Component
{
    public Texture? Picture { get; set; }

    /// <summary>How much a picture of this size is scaled to cover a window of that size.</summary>
    public static float CoverScale(int pictureWidth, int pictureHeight, int windowWidth, int windowHeight) =>
        Math.Max(windowWidth / (float)pictureWidth, windowHeight / (float)pictureHeight);

    /// <summary>Where a picture pixel (from the top-left) lands in the window (from the top-left).</summary>
    public static Vector2 ToWindow(Vector2 picturePixel, int pictureWidth, int pictureHeight, int windowWidth, int windowHeight)
    {
        var s = CoverScale(pictureWidth, pictureHeight, windowWidth, windowHeight);
        return new Vector2((windowWidth / 2f) + ((picturePixel.X - (pictureWidth / 2f)) * s), (windowHeight / 2f) + ((picturePixel.Y - (pictureHeight / 2f)) * s));
    }
}
