using Cancha.Platform.Camera;
using Cancha.Platform.Logging;
using Cancha.Platform.Media;

namespace Cancha.Module.Selfie;

/// <summary>The front camera's start, shared by the selfie screen and the plain preview.</summary>
internal static class FrontCamera
{
    /// <summary>
    /// Takes the first front-facing camera (handed to <paramref name="chosen"/>, none included) and starts it.
    /// Null when there is none or it fails; the reason goes to the debug log.
    /// </summary>
    public static async Task<Texture?> StartAsync(ICameraService cameras, DebugLog log, string who, Action<CameraDevice?>? chosen = null)
    {
        var device = cameras.Query(frontFacing: true).FirstOrDefault();
        chosen?.Invoke(device);
        try
        {
            return device is null
                ? throw new CameraException("no front-facing camera")
                : await cameras.StartAsync(device);
        }
        catch (Exception ex)
        {
            log.Error($"{who}: the camera did not start: {ex.Message}");
            return null;
        }
    }
}
