using Cancha.Platform.Camera;

namespace Cancha.Module.Shell;

/// <summary>The module's words for the camera permission prompt, which the AR view and the selfie share.</summary>
public static class CameraTexts
{
    public static readonly ConsentTexts Consent = new(
        "¿Permitir que Cancha use la cámara?",
        "Se usa para ver el objetivo AR y para la selfie con el jugador.",
        "Permitir",
        "No permitir");
}
