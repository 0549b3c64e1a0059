using Cancha.Platform.Media;

namespace Cancha.Platform.Camera;

/// <summary>
/// The camera device service: permission, the front-facing query, start with a live preview texture, stop.
/// Every member is called on the frame thread, and the tasks complete there.
/// </summary>
public interface ICameraService
{
    /// <summary>Asks the user for camera access (once per run; later calls get the same answer).</summary>
    Task<bool> RequestPermissionAsync();

    /// <summary>The cameras that match the criterion, first the one to use; empty when there is none.</summary>
    IReadOnlyList<CameraDevice> Query(bool frontFacing);

    /// <summary>Starts the device and yields its preview texture once the first picture is in; the service keeps it filled.</summary>
    Task<Texture> StartAsync(CameraDevice device);

    /// <summary>Releases the camera. The preview texture keeps its last picture.</summary>
    void Stop(CameraDevice device);
}
