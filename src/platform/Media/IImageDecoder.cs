namespace Cancha.Platform.Media;

/// <summary>Decodes PNG and JPEG pictures; served by the back end. Throws <see cref="InvalidDataException"/> for anything else or anything too big.</summary>
public interface IImageDecoder
{
    DecodedImage Decode(byte[] data, ImageLimits limits);
}
