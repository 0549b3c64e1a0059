using System.Drawing;
using Cancha.Module.Selfie;
using Cancha.Platform.Audio;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The photo booth around the capture: the shutter button only with a picture (and why not, without one), the
/// countdown to the shutter, the flash and the shutter sound after it, and a word on the mirrored preview the
/// first time it shows. None of it is in the photo: the manager hides what it is told to for that frame.
/// </summary>
public sealed class SelfieBoothView : Component
{
    public static string WaitingForCamera => T("Esperando la imagen de la cámara…");
    public static string NoPicture => T("Sin imagen de la cámara no hay foto");
    public static string MirrorNote => T("Te ves como en un espejo; la foto sale como te ve la cámara");

    /// <summary>How long the flash takes to fade, in real seconds.</summary>
    public const double FlashSeconds = 0.4;

    /// <summary>How long the note on the mirrored preview stays, in real seconds.</summary>
    public const double MirrorNoteSeconds = 5;

    public SelfieManager? Manager { get; set; }
    public Button? Take { get; set; }
    public Label? Reason { get; set; }
    public Label? Countdown { get; set; }

    /// <summary>The dark disc the countdown stands on, so it reads over any picture; shown and hidden with it.</summary>
    public SceneObject? CountdownDisc { get; set; }
    public Image? Flash { get; set; }
    public SoundSource? ShutterSound { get; set; }
    public SceneObject? MirrorNoteView { get; set; }

    /// <summary>"Mis fotos": there except while a capture runs.</summary>
    public SceneObject? GalleryButton { get; set; }

    private double flashFrom = double.NaN;
    private double mirrorNoteFrom = double.NaN;
    private bool mirrorNoteSeen;

    public override void OnStarted()
    {
        if (Manager is not null)
        {
            Manager.ShutterReleased += OnShutter;
        }
    }

    public override void OnDestroyed()
    {
        if (Manager is not null)
        {
            Manager.ShutterReleased -= OnShutter;
        }
    }

    private void OnShutter(Texture photo)
    {
        flashFrom = Runtime.Clock.RealTime;
        ShutterSound?.Play();
    }

    public override void OnFrame()
    {
        if (Manager is null)
        {
            return;
        }
        ShowShutterState();
        ShowCountdown();
        ShowFlash();
        ShowMirrorNote();
    }

    // after the routines, so the control is back in the very frame the review shows
    public override void OnAfterFrame()
    {
        if (Manager is not null && GalleryButton is not null && GalleryButton.ActiveSelf == Manager.Capturing)
        {
            GalleryButton.SetActive(!Manager.Capturing);
        }
    }

    private void ShowShutterState()
    {
        var ready = Manager!.PictureReady;
        if (Take is not null && Take.Interactable != ready)
        {
            Take.Interactable = ready;
        }
        if (Reason is null)
        {
            return;
        }
        var say = !ready && Take?.IsShown == true;
        if (Reason.Object.ActiveSelf != say)
        {
            Reason.Object.SetActive(say);
        }
        if (say)
        {
            var waiting = Runtime.Services.Find<ICameraService>() is CameraService { PermissionAnswer: null } || !(Manager.CameraFailed || Refused);
            Reason.Text = waiting ? WaitingForCamera : NoPicture;
        }
    }

    private bool Refused => Runtime.Services.Find<ICameraService>() is CameraService { PermissionAnswer: false };

    /// <summary>The whole seconds to the shutter, as many as the player's time gives (2.5 s counts 2, 1).</summary>
    public static int CountdownNumber(double secondsLeft, float timeToPhoto)
    {
        if (double.IsNaN(secondsLeft) || secondsLeft <= 0)
        {
            return 0;
        }
        return (int)Math.Min(Math.Floor(timeToPhoto), Math.Ceiling(secondsLeft - 1e-9));
    }

    private void ShowCountdown()
    {
        if (Countdown is null)
        {
            return;
        }
        var m = Manager!;
        var n = m.Players.Length > m.SelectedPlayer ? CountdownNumber(m.SecondsToShutter, m.Players[m.SelectedPlayer].TimeToPhoto) : 0;
        var shown = CountdownDisc ?? Countdown.Object;
        if (shown.ActiveSelf != n > 0)
        {
            shown.SetActive(n > 0);
        }
        if (n > 0)
        {
            Countdown.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void ShowFlash()
    {
        if (Flash is null)
        {
            return;
        }
        var t = Runtime.Clock.RealTime - flashFrom;
        var on = t is >= 0 and < FlashSeconds;
        if (Flash.Object.ActiveSelf != on)
        {
            Flash.Object.SetActive(on);
        }
        if (on)
        {
            Flash.Color = Color.FromArgb((int)Math.Round(255 * (1 - (t / FlashSeconds))), 255, 255, 255);
        }
        else
        {
            flashFrom = double.NaN;
        }
    }

    private void ShowMirrorNote()
    {
        if (MirrorNoteView is null)
        {
            return;
        }
        if (!mirrorNoteSeen && Manager!.CameraImage is { Mirrored: true } camera && camera.IsShown && camera.Sprite is not null)
        {
            mirrorNoteSeen = true;
            mirrorNoteFrom = Runtime.Clock.RealTime;
        }
        // over the live picture only: the photo in review is not mirrored
        var on = Runtime.Clock.RealTime - mirrorNoteFrom < MirrorNoteSeconds && Manager!.CameraImage?.IsShown == true && Manager.PhotoImage?.IsShown != true;
        if (MirrorNoteView.ActiveSelf != on)
        {
            MirrorNoteView.SetActive(on);
        }
    }
}
