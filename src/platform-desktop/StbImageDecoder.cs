/*
 * Turns the bytes of a picture into RGBA pixels through checks that run from cheapest to dearest
 * (length, signature, header, full decode), each refusing with InvalidDataException.
 */
using Cancha.Platform.Media;
using StbImageSharp;

namespace Cancha.Platform.Desktop;

/// <summary>PNG and JPEG decoding with StbImageSharp; the header is read first so an oversized picture is refused before any pixel is allocated.</summary>
public sealed class StbImageDecoder : IImageDecoder
{
    public DecodedImage Decode(byte[] data, ImageLimits limits)
    {
        if (data.Length > limits.MaxBytes)
        {
            throw new InvalidDataException($"the picture is {data.Length} bytes, more than the {limits.MaxBytes} allowed");
        }
        // Lets only these two formats through to StbImageSharp, which reads others too, such as
        // BMP and GIF.
        if (!IsPng(data) && !IsJpeg(data))
        {
            throw new InvalidDataException("the data is not a PNG or JPEG picture");
        }
        using var header = new MemoryStream(data, writable: false);
        var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException("the picture's header cannot be read");
        // Limits are inclusive and apply to each side, so the decoded pixels take at most MaxWidth
        // * MaxHeight * 4 bytes.
        if (info.Width <= 0 || info.Height <= 0 || info.Width > limits.MaxWidth || info.Height > limits.MaxHeight)
        {
            throw new InvalidDataException($"the picture is {info.Width}x{info.Height} pixels, more than the {limits.MaxWidth}x{limits.MaxHeight} allowed");
        }
        ImageResult image;
        try
        {
            // Four channels are asked for whatever the picture holds, so a JPEG comes out opaque.
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException("the picture cannot be decoded: " + ex.Message, ex);
        }
        return new DecodedImage(image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// The length test goes first, so short or empty data gives false instead of an index error.
    /// </summary>
    private static bool IsPng(byte[] d) => d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G';

    private static bool IsJpeg(byte[] d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}
