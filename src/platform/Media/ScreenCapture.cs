namespace Cancha.Platform.Media;

/// <summary>
/// Copies the drawn frame into a new texture of the window's size, rows from the top, no mip levels.
/// Only valid once the frame is drawn: call it from an end-of-frame routine.
/// </summary>
public interface IScreenCapture
{
    Texture CaptureScreen(PixelLayout layout);
}
