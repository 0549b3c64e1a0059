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

    public SelfieManager? manager;
    public Button? take;
    public Label? reason;
    public Label? countdown;

    /// <summary>The dark disc the countdown stands on, so it reads over any picture; shown and hidden with it.</summary>
    public SceneObject? countdownDisc;
    public Image? flash;
    public SoundSource? shutterSound;
    public SceneObject? mirrorNote;

    /// <summary>"Mis fotos": there except while a capture runs.</summary>
    public SceneObject? galleryButton;

    private double flashFrom = double.NaN;
    private double mirrorNoteFrom = double.NaN;
    private bool mirrorNoteSeen;

    public override void OnStarted()
    {
        if (manager is not null)
        {
            manager.ShutterReleased += OnShutter;
        }
    }

    public override void OnDestroyed()
    {
        if (manager is not null)
        {
            manager.ShutterReleased -= OnShutter;
        }
    }

    private void OnShutter(Texture photo)
    {
        flashFrom = Runtime.Clock.RealTime;
        shutterSound?.Play();
    }

    public override void OnFrame()
    {
        if (manager is null)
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
        if (manager is not null && galleryButton is not null && galleryButton.ActiveSelf == manager.Capturing)
        {
            galleryButton.SetActive(!manager.Capturing);
        }
    }

    private void ShowShutterState()
    {
        var ready = manager!.PictureReady;
        if (take is not null && take.Interactable != ready)
        {
            take.Interactable = ready;
        }
        if (reason is null)
        {
            return;
        }
        var say = !ready && take?.IsShown == true;
        if (reason.Object.ActiveSelf != say)
        {
            reason.Object.SetActive(say);
        }
        if (say)
        {
            var waiting = Runtime.Services.Find<ICameraService>() is CameraService { PermissionAnswer: null } || !(manager.CameraFailed || Refused);
            reason.Text = waiting ? WaitingForCamera : NoPicture;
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
        if (countdown is null)
        {
            return;
        }
        var m = manager!;
        var n = m.jugadores.Length > m.selectedPlayer ? CountdownNumber(m.SecondsToShutter, m.jugadores[m.selectedPlayer].timeToPhoto) : 0;
        var shown = countdownDisc ?? countdown.Object;
        if (shown.ActiveSelf != n > 0)
        {
            shown.SetActive(n > 0);
        }
        if (n > 0)
        {
            countdown.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void ShowFlash()
    {
        if (flash is null)
        {
            return;
        }
        var t = Runtime.Clock.RealTime - flashFrom;
        var on = t is >= 0 and < FlashSeconds;
        if (flash.Object.ActiveSelf != on)
        {
            flash.Object.SetActive(on);
        }
        if (on)
        {
            flash.Color = Color.FromArgb((int)Math.Round(255 * (1 - (t / FlashSeconds))), 255, 255, 255);
        }
        else
        {
            flashFrom = double.NaN;
        }
    }

    private void ShowMirrorNote()
    {
        if (mirrorNote is null)
        {
            return;
        }
        if (!mirrorNoteSeen && manager!.camImage is { Mirrored: true } cam && cam.IsShown && cam.Sprite is not null)
        {
            mirrorNoteSeen = true;
            mirrorNoteFrom = Runtime.Clock.RealTime;
        }
        // over the live picture only: the photo in review is not mirrored
        var on = Runtime.Clock.RealTime - mirrorNoteFrom < MirrorNoteSeconds && manager!.camImage?.IsShown == true && manager.photoImage?.IsShown != true;
        if (mirrorNote.ActiveSelf != on)
        {
            mirrorNote.SetActive(on);
        }
    }
}
