using Cancha.Platform.Media;

namespace Cancha.Platform.Video;

/// <summary>
/// Clips with transparency in a plain video stream: the colour picture in the top half, its alpha as grey
/// in the bottom half. Unpacking gives an RGBA picture of half the height.
/// </summary>
public static class PackedAlpha
{
    /// <summary>Alpha this close to clear or solid is the codec's noise.</summary>
    public const int NoiseFloor = 16;

    /// <summary>Writes the unpacked picture of <paramref name="packed"/> (RGBA, even height) into <paramref name="into"/>, resizing it when needed.</summary>
    public static void Unpack(Texture packed, Texture into)
    {
        if (packed.Layout != PixelLayout.Rgba32 || into.Layout != PixelLayout.Rgba32)
        {
            throw new ArgumentException("packed alpha needs RGBA textures");
        }
        var w = packed.Width;
        var h = packed.Height / 2;
        if (h == 0)
        {
            return;
        }
        into.Resize(w, h);
        var src = packed.Pixels;
        var dst = into.Pixels;
        var half = w * h * 4;
        src.AsSpan(0, half).CopyTo(dst);
        for (var i = 3; i < half; i += 4)
        {
            // the grey's red channel; compressed video leaves the three channels a little apart, and a little
            // off black and white near edges and the seam of the halves: that noise is taken as clear or solid
            var a = src[half + i - 3];
            dst[i] = a < NoiseFloor ? (byte)0 : a > 255 - NoiseFloor ? (byte)255 : a;
        }
        into.MarkChanged();
    }
}
