namespace Cancha.Platform.Media;

public enum PixelLayout
{
    /// <summary>4 bytes a pixel: R, G, B, A.</summary>
    Rgba32,

    /// <summary>2 bytes a pixel, little-endian, R in the top 5 bits, then 6 of G and 5 of B.</summary>
    Rgb565,
}
