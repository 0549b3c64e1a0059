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

    public SelfieManager? Manager { get; set; }
    public SceneObject? Notice { get; set; }
    public Label? Text { get; set; }
    public Label? Hint { get; set; }
    public SceneObject? AskAgain { get; set; }
    public SceneObject? Retry { get; set; }

    public override void OnFrame()
    {
        var refused = Runtime.Services.Find<ICameraService>() is CameraService { PermissionAnswer: false };
        var failed = !refused && Manager is { CameraFailed: true, Front: true };
        if (Notice is null)
        {
            return;
        }
        if (Notice.ActiveSelf != (refused || failed))
        {
            Notice.SetActive(refused || failed);
        }
        if (!(refused || failed))
        {
            return;
        }
        if (Text is not null)
        {
            Text.Text = refused ? Refused : Failed;
        }
        if (Hint is not null)
        {
            Hint.Text = refused ? T("Permite el uso de la cámara para tomarte la selfie.") : T("Revisa que la cámara esté conectada y libre.");
        }
        AskAgain?.SetActive(refused);
        Retry?.SetActive(failed);
    }
}
