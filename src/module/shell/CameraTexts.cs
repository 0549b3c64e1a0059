using Cancha.Platform.Camera;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Shell;

/// <summary>The module's words for the camera permission prompt, which the AR view and the selfie share.</summary>
public static class CameraTexts
{
    public static ConsentTexts Consent => KeepingPhotosIn("Imágenes/Cancha");

    /// <summary>The prompt saying in plain words that the picture stays here and where the photos go.</summary>
    public static ConsentTexts KeepingPhotosIn(string photosFolder) => new(
        T("¿Permitir que Cancha use la cámara?"),
        T("Se usa para ver el objetivo AR y para la selfie con el jugador. La imagen se queda en esta computadora; las fotos se guardan en {0}.", photosFolder),
        T("Permitir"),
        T("No permitir"));
}
