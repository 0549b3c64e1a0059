using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Selfie;

/// <summary>A plain live preview of the front camera on the raw image of its own object, from the scene's start.</summary>
public sealed class GetCamera : Component
{
    // not a setting: always the raw image on this object
    private RawImage? webcameTexture;

    public RawImage? Surface => webcameTexture;

    public override void OnStarted() => StartCamera();

    public void StartCamera() => _ = StartCameraAsync();

    public async Task StartCameraAsync()
    {
        webcameTexture ??= Object.Find<RawImage>();
        var cameras = Runtime.Services.Find<ICameraService>();
        if (cameras is null)
        {
            Log.Error("camera preview: this runtime has no camera service");
            return;
        }
        if (!await cameras.RequestPermissionAsync())
        {
            return;
        }
        var preview = await FrontCamera.StartAsync(cameras, Log, "camera preview");
        if (preview is null)
        {
            return;
        }
        if (webcameTexture is null)
        {
            Log.Error($"camera preview: '{Object.Name}' has no raw image to show the camera on");
            return;
        }
        webcameTexture.Texture = preview;
        Log.Info($"Started camera preview with resolution {preview.Width}x{preview.Height}");
    }
}
