namespace Cancha.Platform.Media;

/// <summary>Reads back the drawn frame.</summary>
public interface IScreenCapture
{
    /// <summary>A new texture of the screen's size holding the frame just drawn; valid from an end-of-frame routine.</summary>
    Texture CaptureScreen(PixelLayout layout);
}
