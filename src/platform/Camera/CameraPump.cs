using Cancha.Platform.Core;

namespace Cancha.Platform.Camera;

/// <summary>Runs the camera service's upload after all per-frame work, right before drawing.</summary>
internal sealed class CameraPump : Component
{
    public CameraService? Service { get; set; }

    public override void OnAfterFrame() => Service?.Pump();
}
