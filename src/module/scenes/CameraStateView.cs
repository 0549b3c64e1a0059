using Cancha.Module.Selfie;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// Over the camera view, what keeps the camera away: access refused at the prompt (with a way to be asked once
/// more), or a camera that would not start (with a way to try again).
/// </summary>
public sealed class CameraStateView : Component
{
    public const string Refused = "Sin acceso a la cámara";
    public const string Failed = "No se pudo abrir la cámara";

    public SelfieManager? manager;
    public SceneObject? notice;
    public Label? text;
    public Label? hint;
    public SceneObject? askAgain;
    public SceneObject? retry;

    public override void OnFrame()
    {
        var refused = Runtime.Services.Find<ICameraService>() is CameraService { PermissionAnswer: false };
        var failed = !refused && manager is { CameraFailed: true, front: true };
        if (notice is null)
        {
            return;
        }
        if (notice.ActiveSelf != (refused || failed))
        {
            notice.SetActive(refused || failed);
        }
        if (!(refused || failed))
        {
            return;
        }
        if (text is not null)
        {
            text.Text = refused ? Refused : Failed;
        }
        if (hint is not null)
        {
            hint.Text = refused ? "Permite el uso de la cámara para tomarte la selfie." : "Revisa que la cámara esté conectada y libre.";
        }
        askAgain?.SetActive(refused);
        retry?.SetActive(failed);
    }
}
