namespace Cancha.Platform.Desktop;

/// <summary>
/// A round unit shape (sphere, cylinder) at a few segment counts, of which a shape is drawn with the fewest
/// whose outline strays from the true circle by no more than half a pixel at the size it shows at: it looks the
/// same, and a small ball far off costs the driver a fraction of the triangles.
/// </summary>
internal sealed class RoundLevels
{
    /// <summary>How far a chord of the outline may lie inside the circle, in pixels.</summary>
    public const float PixelError = 0.5f;

    private readonly (int Segments, UnitTriangles Triangles)[] levels;

    /// <param name="levels">the shape at each segment count, fewest first</param>
    public RoundLevels(params (int Segments, UnitTriangles Triangles)[] levels)
    {
        this.levels = levels;
    }

    public UnitTriangles Finest => levels[^1].Triangles;

    /// <summary>Segments around a circle of this radius in pixels: a chord of n of them lies r(1 - cos(π/n)) inside it.</summary>
    public static int SegmentsFor(float pixelRadius)
    {
        if (float.IsNaN(pixelRadius) || float.IsInfinity(pixelRadius))
        {
            return int.MaxValue;
        }
        if (pixelRadius <= PixelError)
        {
            return 3;
        }
        return (int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - PixelError / pixelRadius));
    }

    /// <summary>The fewest segments that keep a shape of this radius (pixels) round; the finest when none is enough.</summary>
    public UnitTriangles For(float pixelRadius)
    {
        var needed = SegmentsFor(pixelRadius);
        foreach (var (segments, triangles) in levels)
        {
            if (segments >= needed)
            {
                return triangles;
            }
        }
        return Finest;
    }
}
