namespace Cancha.Platform.Media;

/// <summary>A camera the service can start: a webcam, a video file standing in for one, or the test pattern.</summary>
/// <param name="Id">What the source opens ("/dev/video0", "dshow://", a file path, "test-pattern").</param>
/// <param name="Name">Shown in the log.</param>
/// <param name="FrontFacing">On a desktop every webcam faces the user.</param>
public sealed record CameraDevice(string Id, string Name, bool FrontFacing = true);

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

/// <summary>
/// Where the pictures of one started camera come from. A source decodes on its own threads (the video
/// library's, or the test pattern's) and hands pictures over through one slot; the frame thread takes the
/// newest once a frame.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Begins delivering pictures; a failure later is reported through <paramref name="failed"/>.</summary>
    void Start(Action<string> failed);

    /// <summary>Frame thread: puts the newest picture into the texture (resizing it) if one came since the last call.</summary>
    bool TakeFrame(Texture target);
}

/// <summary>Which cameras exist and how to open one; the desktop back end has one over the video library.</summary>
public interface ICameraProvider
{
    IReadOnlyList<CameraDevice> Devices();

    ICameraSource Open(CameraDevice device);
}
