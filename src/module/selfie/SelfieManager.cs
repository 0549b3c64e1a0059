using System.Collections;
using System.Drawing;
using System.Numerics;
using Cancha.Module.Shell;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Routines;
using Cancha.Platform.Sharing;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Selfie;

/// <summary>
/// The selfie screen: starts and stops the front camera under the silhouettes, plays the chosen player's
/// overlay clip, takes the screenshot at the player's time, shows it at the second time, and shares it.
/// Also makes the picker's column of player buttons.
/// </summary>
public sealed partial class SelfieManager : Component
{
    public const string PhotoFileName = "Image.png";

    public Image? CameraImage { get; set; }
    public Image? PhotoImage { get; set; }
    public Label? PlayerName { get; set; }
    public Button? TakeSelfieButton { get; set; }
    public SceneObject? ShareButton { get; set; }
    public SceneObject? FlipButton { get; set; }
    public SceneObject? FlipBackButton { get; set; }
    public SceneObject? Back { get; set; }
    public SceneObject? PlayerOverlay { get; set; }
    public VideoPlayer? MediaPlayer { get; set; }
    public SoccerPlayerSelfie[] Players { get; set; } = [];
    public SceneObject? PlayersParent { get; set; }
    public Button? PlayerButton { get; set; }
    public bool StartsAtOnce { get; set; }

    /// <summary>Element 0 is shown while the front camera is not selected, element 1 while it is.</summary>
    public SceneObject[] Silhouette { get; set; } = [];

    public string? Team { get; set; }
    public ShareRequest? Share { get; set; }

    /// <summary>Tells where the photo went when the desktop could not open it.</summary>
    public Label? SavedNote { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public Texture? Texture { get; set; }
    public CameraDevice? Device { get; set; }
    public bool Front { get; set; }
    public int SelectedPlayer { get; set; }
    public List<Button> InstancedButtons { get; set; } = new();

    private static readonly Color Invisible = Color.FromArgb(0, 255, 255, 255);

    public override void OnCreated()
    {
        InstancedButtons = new List<Button>();
        if (StartsAtOnce)
        {
            StartCamera();
        }
    }

    // ---- camera ----

    public void StartCamera() => _ = StartCameraAsync();

    /// <summary>The last camera start, with access granted, gave no picture (no camera, a camera that failed).</summary>
    public bool CameraFailed { get; private set; }

    private bool pictureLive;
    private bool mirrorPreview = true;

    /// <summary>
    /// Whether the live picture of a front camera is shown mirrored, as people expect of a mirror (on by default);
    /// photos always keep what the camera saw. Takes effect at once on a running preview.
    /// </summary>
    public bool MirrorPreview
    {
        get => mirrorPreview;
        set
        {
            mirrorPreview = value;
            if (CameraImage is not null && pictureLive)
            {
                CameraImage.Mirrored = value && Device?.FrontFacing == true;
            }
        }
    }

    /// <summary>
    /// Whether a capture would hold a picture: the front camera delivers, or the camera is closed and the scene's
    /// own view is behind the controls. Waiting for the answer or the camera, a refusal and a failure are not.
    /// </summary>
    public bool PictureReady => !Front || pictureLive;

    /// <summary>A capture is under way: from the shutter button to the photo in review.</summary>
    public bool Capturing { get; private set; }

    public async Task StartCameraAsync()
    {
        Front = true;
        pictureLive = false;
        CameraImage ??= Object.Find<Image>();
        var cameras = Runtime.Services.Find<ICameraService>();
        if (cameras is null)
        {
            Log.Error("selfie: this runtime has no camera service");
            return;
        }
        if (!await cameras.RequestPermissionAsync())
        {
            return;
        }
        if (!Object.ActiveInHierarchy)
        {
            // the user left the selfie while the consent prompt was up: no camera for a screen nobody sees
            Log.Info("selfie: camera not started, the selfie screen was left");
            return;
        }
        Silhouette[1].SetActive(true);
        Silhouette[0].SetActive(false);
        CameraImage?.Object.SetActive(true);
        CameraFailed = false;
        var preview = await FrontCamera.StartAsync(cameras, Log, "selfie", d => Device = d);
        if (preview is null)
        {
            CameraFailed = true;
            return;
        }
        if (!Object.ActiveInHierarchy && Device is not null)
        {
            // left while the camera was starting: release it at once
            cameras.Stop(Device);
            Front = false;
            Log.Info("selfie: camera stopped, the selfie screen was left while it started");
            return;
        }
        if (CameraImage is null)
        {
            Log.Error($"selfie: '{Object.Name}' has no image to show the camera on");
            return;
        }
        // wraps the service's own texture once: the live picture is never copied here
        CameraImage.Sprite = new Sprite(preview, new RectangleF(0, 0, preview.Width, preview.Height)) { Pivot = new Vector2(0.5f, 0.5f) };
        CameraImage.PreserveAspect = true;
        CameraImage.Mirrored = MirrorPreview && Device?.FrontFacing == true;
        pictureLive = true;
        Log.Info($"Started camera preview with resolution {preview.Width}x{preview.Height}");
    }

    public void CloseCamera()
    {
        if (!Front)
        {
            return;
        }
        if (Device is null)
        {
            Log.Error("selfie: CloseCamera found no camera device to stop");
            return;
        }
        Runtime.Services.Find<ICameraService>()?.Stop(Device);
        CameraImage?.Object.SetActive(false);
        Front = false;
        pictureLive = false;
        FlipButton?.SetActive(true);
        FlipBackButton?.SetActive(false);
        Silhouette[1].SetActive(false);
        Silhouette[0].SetActive(true);
    }

    public void ChangeCamera()
    {
        if (CameraImage is null)
        {
            return;
        }
        CameraImage.Object.SetActive(!CameraImage.Object.ActiveSelf);
    }

    // ---- capture ----

    public void StartSelfie()
    {
        // a photo of a waiting, refused or failed camera is a photo of an error message
        if (!PictureReady)
        {
            Log.Info("selfie: no camera picture yet; no photo taken");
            return;
        }
        StartRoutine(PrepareScreenshot());
    }

    private IEnumerator PrepareScreenshot()
    {
        var player = Players[SelectedPlayer];
        Capturing = true;
        shutterAt = Runtime.Clock.RealTime + Math.Max(0.5, player.TimeToPhoto);
        Back?.SetActive(false);
        FlipButton?.SetActive(false);
        FlipBackButton?.SetActive(false);
        ShareButton?.SetActive(false);
        if (MediaPlayer is not null)
        {
            MediaPlayer.Object.SetActive(true);
            MediaPlayer.OpenMedia(MediaPlayer.Location, Front ? player.VideoClose : player.VideoFull, autoStart: true);
            MediaPlayer.Play();
        }
        TakeSelfieButton?.Object.SetActive(false);
        PlayerOverlay?.SetActive(true);
        SetOverlayTint(Invisible);
        yield return Wait.RealSeconds(0.5);

        SetOverlayTint(Color.White);
        // 0.5 s or less: no length, the capture comes at the end of the next frame
        yield return Wait.RealSeconds(Math.Max(0, player.TimeToPhoto - 0.5));

        // the frame about to be drawn is the photo: what only the screen needs (guides, name, countdown,
        // notices) stays out of it, and the camera picture is as the camera saw it, not mirrored
        var hidden = HiddenInPhoto.Where(o => o.ActiveSelf).ToList();
        foreach (var o in hidden)
        {
            o.SetActive(false);
        }
        var mirrored = CameraImage?.Mirrored ?? false;
        if (CameraImage is not null)
        {
            CameraImage.Mirrored = false;
        }
        // the person moves to the camera's side of the picture, so the player moves over to keep beside them
        var overlayRect = mirrored ? PlayerOverlay?.Find<UiRect>() : null;
        if (overlayRect is not null)
        {
            overlayRect.Position = overlayRect.Position with { X = -overlayRect.Position.X };
        }
        yield return Wait.EndOfFrame;
        Width = Runtime.Input.ScreenWidth;
        Height = Runtime.Input.ScreenHeight;
        Texture = CaptureFrame();
        ShutterReleased?.Invoke(Texture);
        foreach (var o in hidden)
        {
            o.SetActive(true);
        }
        if (CameraImage is not null)
        {
            CameraImage.Mirrored = mirrored;
        }
        if (overlayRect is not null)
        {
            overlayRect.Position = overlayRect.Position with { X = -overlayRect.Position.X };
        }
        shutterAt = double.NaN;
        TakeScreenshot();
        StartRoutine(KeepWhenIn(Texture));
    }

    private double shutterAt = double.NaN;

    /// <summary>Says in review where the photo was kept, or that it could not be.</summary>
    public Label? KeptNote { get; set; }

    /// <summary>The file the last photo was kept in; null before it is written or when it could not be.</summary>
    public string? LastKept { get; private set; }

    /// <summary>The screen's pixels come back from the GPU a frame or two later: the frame thread never waits for them.</summary>
    private IEnumerator KeepWhenIn(Texture photo)
    {
        var giveUp = Runtime.Clock.RealTime + 1;
        yield return Wait.Until(() => !photo.IsFilling || Runtime.Clock.RealTime > giveUp);
        KeepPhoto(photo);
    }

    private int captures;

    /// <summary>Every photo is kept in the album (the share file is a separate, replaced copy).</summary>
    private void KeepPhoto(Texture photo)
    {
        LastKept = null;
        if (Runtime.Services.Find<PhotoAlbum>() is not { } album)
        {
            return;
        }
        if (KeptNote is not null)
        {
            KeptNote.Text = T("Guardando la foto…");
        }
        // only the capture's number waits for the file, not the photo: leaving the screen lets it go
        _ = SayWhereKept(album.KeepAsync(photo), ++captures, album);
    }

    private async Task SayWhereKept(Task<KeptPhoto> keeping, int capture, PhotoAlbum album)
    {
        var kept = await keeping;
        if (capture != captures)
        {
            return;
        }
        LastKept = kept.Path;
        if (KeptNote is not null)
        {
            KeptNote.Text = kept.Path is not null ? T("Guardada en {0}", album.ShownName) : T("No se pudo guardar la foto en {0}", album.ShownName);
        }
    }

    /// <summary>Objects shown on the screen but kept out of every photo (guides, the name, the countdown, notices).</summary>
    public IList<SceneObject> HiddenInPhoto { get; } = new List<SceneObject>();

    /// <summary>Real seconds left until the shutter while a capture counts down; NaN otherwise.</summary>
    public double SecondsToShutter => double.IsNaN(shutterAt) ? double.NaN : Math.Max(0, shutterAt - Runtime.Clock.RealTime);

    /// <summary>Raised at the end of the frame that became the photo, with the photo (the flash and the sound follow it).</summary>
    public event Action<Texture>? ShutterReleased;

    private Texture CaptureFrame()
    {
        var capture = Runtime.Services.Find<IScreenCapture>();
        if (capture is null)
        {
            Log.Warning("selfie: this runtime cannot capture the screen; the photo is blank");
            return new Texture(Width, Height, PixelLayout.Rgb565);
        }
        var t = capture.CaptureScreen(PixelLayout.Rgb565);
        (Width, Height) = (t.Width, t.Height);
        Log.Info($"selfie: photo taken, {Width}x{Height}");
        ModuleEvents.Of(Runtime).Raise(new PhotoTaken(Width, Height));
        return t;
    }

    private void TakeScreenshot()
    {
        if (PhotoImage is null || Texture is null)
        {
            Log.Error("selfie: no photo image to put the photo in");
            return;
        }
        PhotoImage.Sprite = new Sprite(Texture, new RectangleF(0, 0, Width, Height)) { Pivot = Vector2.Zero };
        PhotoImage.PreserveAspect = true;
        StartRoutine(ShowPhoto());
    }

    private IEnumerator ShowPhoto()
    {
        var player = Players[SelectedPlayer];
        yield return Wait.RealSeconds(Math.Max(0, player.TimeToShow - player.TimeToPhoto));
        PhotoImage?.Object.SetActive(true);
        ShareButton?.SetActive(true);
        Back?.SetActive(true);
        Capturing = false;
    }

    private void SetOverlayTint(Color tint)
    {
        if (PlayerOverlay?.Find<UiElement>() is { } display)
        {
            display.Color = tint;
        }
    }

    public void ReturnToCamera()
    {
        PlayerOverlay?.SetActive(false);
        MediaPlayer?.Rewind(pause: true);
        MediaPlayer?.Object.SetActive(false);
        ShareButton?.SetActive(false);
        SavedNote?.Object.SetActive(false);
        PhotoImage?.Object.SetActive(false);
        TakeSelfieButton?.Object.SetActive(true);
        (Front ? FlipBackButton : FlipButton)?.SetActive(true);
        Back?.SetActive(true);
    }

    /// <summary>
    /// Leaving the screen: the photo and the overlay clip's decoder are let go, so a long session does not
    /// keep a photo and a libvlc player per visit; the next visit takes a new photo anyway.
    /// </summary>
    public void ReleaseForLeave()
    {
        MediaPlayer?.Close();
        if (PhotoImage is not null)
        {
            PhotoImage.Sprite = null;
        }
        Texture = null;
        Share = null;
        captures++;
    }

    // ---- share ----

    public void SharePhoto() => _ = SharePhotoAsync();

    public async Task SharePhotoAsync()
    {
        var photo = PhotoImage?.Sprite?.Texture;
        if (photo is null)
        {
            Log.Error("selfie: there is no photo to share");
            return;
        }
        var sheet = Runtime.Services.Find<IShareSheet>();
        if (sheet is null)
        {
            sheet = new FileShareSheet(Runtime);
            Runtime.Services.Set(sheet);
        }
        var request = sheet.NewRequest();
        Share = request;
        request.AddTexture(photo, PhotoFileName);
        request.Share();
        if (request.Shared is null || SavedNote is null)
        {
            return;
        }
        var result = await request.Shared;
        if (Share != request || result.Opened)
        {
            return;
        }
        SavedNote.Text = result.Written.Count > 0 ? T("Foto guardada en {0}", result.Written[0]) : T("No se pudo guardar la foto");
        SavedNote.Object.SetActive(true);
    }
}
