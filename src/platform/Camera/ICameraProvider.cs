namespace Cancha.Platform.Camera;

/// <summary>Which cameras exist and how to open one; the desktop back end has one over the video library.</summary>
public interface ICameraProvider
{
    IReadOnlyList<CameraDevice> Devices();

    ICameraSource Open(CameraDevice device);
}
