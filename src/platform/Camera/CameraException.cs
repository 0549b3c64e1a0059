namespace Cancha.Platform.Camera;

/// <summary>Starting or running a camera failed: no picture, a device held by another program, a broken file.</summary>
public sealed class CameraException(string message) : Exception(message)
{
}
