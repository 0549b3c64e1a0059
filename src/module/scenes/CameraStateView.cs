using Cancha.Module.Selfie;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// Over the camera view, what keeps the camera away: access refused at the prompt (with a way to be asked once
/// more), or a camera that would not start (with a way to try again).
/// </summary>
public sealed class CameraStateView : Component
{
    public static string Refused => T("Sin acceso a la cámara");
    public static string Failed => T("No se pudo abrir la cámara");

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
            hint.Text = refused ? T("Permite el uso de la cámara para tomarte la selfie.") : T("Revisa que la cámara esté conectada y libre.");
        }
        askAgain?.SetActive(refused);
        retry?.SetActive(failed);
    }
}
