namespace Cancha.Platform.Camera;

/// <summary>A camera the service can start: a webcam, a video file standing in for one, or the test pattern.</summary>
/// <param name="Id">What the source opens ("/dev/video0", "dshow://", a file path, "test-pattern").</param>
/// <param name="Name">Shown in the log.</param>
/// <param name="FrontFacing">On a desktop every webcam faces the user.</param>
public sealed record CameraDevice(string Id, string Name, bool FrontFacing = true);
