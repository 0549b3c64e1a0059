using System.Numerics;
using Cancha.Platform.Ar;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The home's AR view when the printed target is tracked for real: the camera picture behind the world, the
/// tracker's verdicts (steadied) finding and losing the target, and the target's stand-in posed where the
/// target is, with the menu following it on screen. Without a camera, without the tracking library, or when
/// told so, it leaves the stand-in that the user finds and loses by hand. The selfie takes the same webcam:
/// this view lets go of it while the selfie screen is up and takes it back afterwards.
/// </summary>
public sealed class HomeArView : Component
{
    /// <summary>The printed target under the assets folder; the tracker's reference is this same file.</summary>
    public const string TargetFile = "ar/cancha-target.png";

    /// <summary>The stand-in's width in world units: the tracker measures the pose in target widths.</summary>
    public const float TargetWidth = 3f;

    // said once per run (one factory serves every module start of a run), not once per module start
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IImageTargetTrackerFactory, object> UnavailableTold = new();

    public ModuleSettings? Settings { get; set; }
    public ArTracker? Tracker { get; set; }

    /// <summary>The stand-in, posed on the tracked target.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The home menu, its card moved on screen to where the target is.</summary>
    public SceneObject? Menu { get; set; }

    /// <summary>Shows the camera picture while the home is shown.</summary>
    public BackgroundPicture? Background { get; set; }

    /// <summary>The stand-in's on-screen toggle, hidden while the camera decides.</summary>
    public SceneObject? Toggle { get; set; }

    /// <summary>The menu's card: sized to the board it stands on, never below <see cref="SmallestMenu"/>.</summary>
    public UiRect? Card { get; set; }

    /// <summary>The smallest the menu's card is drawn (of its own size): its smallest text stays readable.</summary>
    public const float SmallestMenu = 0.8f;

    /// <summary>The board under the menu, in target widths, and the card's own width in reference pixels.</summary>
    public const float BoardWidth = 3.4f / TargetWidth;

    public const float CardWidth = 640;

    /// <summary>The stadium behind the stand-in's home, hidden while the camera picture shows.</summary>
    public SceneObject? Backdrop { get; set; }

    /// <summary>The hint shown while the target is lost: how to find it, with a camera or without.</summary>
    public Label? HintText { get; set; }

    private readonly TrackingDebounce debounce = new();

    // the tracker's pose jitters by a few thousandths of a width from picture to picture: steadied before use
    private readonly PoseFilter steady = new();
    private IImageTargetTracker? backend;
    private ICameraService? cameras;
    private CameraDevice? device;
    private Texture? picture;
    private bool starting;
    private int offeredVersion = -1;
    private float? standInFieldOfView;
    private Vector3 standInPosition;
    private Quaternion standInRotation;

    /// <summary>The tracker watches the camera picture (not the stand-in).</summary>
    public bool Tracking => backend is not null;

    /// <summary>The newest picture's result; null before the first.</summary>
    public TargetSighting? LastSighting { get; private set; }

    // where the target was last seen: it stays posed there through the few missed pictures before it counts as lost
    private TargetSighting? lastTracked;

    public long PicturesTracked { get; private set; }

    public override void OnStarted()
    {
        var s = Settings ?? Runtime.Settings();
        if (s.ArTrack == false || Tracker is null)
        {
            return;
        }
        cameras = Runtime.Services.Find<ICameraService>();
        var devices = cameras?.Query(true) ?? [];
        if (s.ArTrack is null && (s.Camera != "auto" || devices.Count == 0))
        {
            Log.Info("ar: no webcam, the stand-in target (T finds and loses it)");
            return;
        }
        if (devices.Count == 0)
        {
            Log.Warning("ar: no camera to track the target in; the stand-in serves (T finds and loses it)");
            return;
        }
        var factory = Runtime.Services.Find<IImageTargetTrackerFactory>();
        var reason = factory is null ? "this build has no tracking back end" : factory.Unavailable;
        if (reason is not null)
        {
            if (factory is null || UnavailableTold.TryAdd(factory, UnavailableTold))
            {
                Log.Warning($"ar: no target tracking: {reason}; the stand-in serves (T finds and loses it)");
            }
            return;
        }
        try
        {
            backend = factory!.Create(Path.Combine(s.AssetsFolder, TargetFile), s.CameraFieldOfView);
        }
        catch (Exception ex)
        {
            Log.Error($"ar: the tracker could not start: {ex.Message}; the stand-in serves");
            return;
        }
        device = devices[0];
        Backdrop?.SetActive(false);
        if (HintText is not null)
        {
            HintText.Text = HomeScreen.HintText;
        }
        Tracker.UserToggles = false;
        Tracker.StartsFound = false;
        Toggle?.SetActive(false);
        if (Target is not null)
        {
            standInPosition = Target.LocalPosition;
            standInRotation = Target.LocalRotation;
        }
        if (Menu?.Find<Image>() is { } veil)
        {
            // the menu stands on the target over the camera picture, not on a veil over the window
            veil.Enabled = false;
        }
        Log.Info($"ar: tracking the target {TargetFile} in the picture of {device.Name}");
        _ = StartCameraAsync();
    }

    public override void OnFrame()
    {
        if (backend is null || Tracker is null)
        {
            return;
        }
        var selfieHasIt = SelfieShown();
        if (selfieHasIt && picture is not null)
        {
            ReleaseCamera("the selfie takes it");
        }
        else if (!selfieHasIt && picture is null && !starting)
        {
            _ = StartCameraAsync();
        }
        if (!Tracker.IsRunning)
        {
            debounce.Reset();
            backend.Reset();
        }
        if (!Tracker.TargetFound)
        {
            // found again, the target is taken where it is, not eased in from where it was lost
            steady.Reset();
        }
        if (backend.TryTakeResult(out var sighting))
        {
            PicturesTracked++;
            LastSighting = sighting;
            if (sighting.Tracked)
            {
                lastTracked = sighting;
                steady.Add(sighting.Position, sighting.Rotation, sighting.Seconds);
            }
            if (Tracker.IsRunning && debounce.Add(sighting.Tracked))
            {
                Tracker.SetTargetFound(debounce.Found);
            }
        }
        if (picture is { } p && Tracker.IsRunning && !Tracker.IsPaused && p.Version != offeredVersion && backend.Offer(p))
        {
            offeredVersion = p.Version;
        }
        Pose();
    }

    private async Task StartCameraAsync()
    {
        if (cameras is null || device is null)
        {
            return;
        }
        starting = true;
        try
        {
            if (!await cameras.RequestPermissionAsync().ConfigureAwait(true))
            {
                Log.Warning("ar: camera access was not allowed; the stand-in serves (T finds and loses it)");
                FallBack();
                return;
            }
            if (backend is null || IsDestroyed || SelfieShown())
            {
                return;
            }
            var started = await cameras.StartAsync(device).ConfigureAwait(true);
            if (backend is null || IsDestroyed)
            {
                cameras.Stop(device);
                return;
            }
            picture = started;
            offeredVersion = -1;
            if (Background is not null)
            {
                Background.Picture = started;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"ar: the camera could not start: {ex.Message}; the stand-in serves (T finds and loses it)");
            FallBack();
        }
        finally
        {
            starting = false;
        }
    }

    private bool SelfieShown() =>
        GameEvents.Of(Runtime).Screens.TryGetValue(SelfieScreen.ScreenName, out var screen) && screen.IsShown;

    private void ReleaseCamera(string why)
    {
        if (picture is not null && cameras is not null && device is not null)
        {
            cameras.Stop(device);
            Log.Info($"ar: camera released, {why}");
        }
        picture = null;
        if (Background is not null)
        {
            Background.Picture = null;
        }
        backend?.Reset();
    }

    /// <summary>Back to the stand-in for the rest of this module run.</summary>
    private void FallBack()
    {
        ReleaseCamera("tracking ends");
        backend?.Dispose();
        backend = null;
        RestoreStandIn();
        if (Tracker is not null)
        {
            Tracker.UserToggles = true;
            debounce.Reset();
            Tracker.SetTargetFound((Settings ?? Runtime.Settings()).ArStartsFound);
        }
        Toggle?.SetActive(true);
        Backdrop?.SetActive(true);
        if (HintText is not null)
        {
            HintText.Text = HomeScreen.StandInHint;
        }
    }

    private void Pose()
    {
        var homeShown = Target?.ActiveSelf ?? true;
        var camera = MainCamera();
        var shows = homeShown && picture is { Width: > 2 };
        Background?.Object.SetActive(shows);
        if (camera is not null)
        {
            if (shows)
            {
                standInFieldOfView ??= camera.FieldOfView;
                camera.FieldOfView = VerticalFieldOfView(picture!.Width, picture.Height, Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight, (Settings ?? Runtime.Settings()).CameraFieldOfView);
            }
            else if (standInFieldOfView is { } f)
            {
                camera.FieldOfView = f;
                standInFieldOfView = null;
            }
        }
        var posed = shows && Tracker!.TargetFound && lastTracked is not null && camera is not null;
        if (Target is not null)
        {
            ShowShapes(posed);
            if (posed)
            {
                (Target.Position, Target.Rotation) = PoseInWorld(camera!.Object, Steadied(lastTracked!));
            }
        }
        // the card moves (the rest of the menu keeps its corners); without a card, the whole menu
        if ((Card ?? Menu?.Find<UiRect>()) is { } rect)
        {
            // the pose is steadied already: the menu stands where the board is, without easing behind it
            rect.Position = posed ? MenuOffset(Steadied(lastTracked!)) : Vector2.Zero;
        }
        if (Card is not null)
        {
            Card.Scale = posed ? MenuScale(Steadied(lastTracked!)) : 1;
        }
    }

    /// <summary>The sighting with the steadied pose in place of the measured one.</summary>
    private TargetSighting Steadied(TargetSighting s) => steady.HasPose ? s with { Position = steady.Position, Rotation = steady.Rotation } : s;

    /// <summary>Where the menu's centre goes, in canvas units from the window's centre: over the target, kept mostly on screen.</summary>
    private Vector2 MenuOffset(TargetSighting s)
    {
        var canvas = FindCanvas(Menu);
        if (canvas is null || s.Position.Z <= 0)
        {
            return Vector2.Zero;
        }
        var f = FocalLength(s.PictureWidth, (Settings ?? Runtime.Settings()).CameraFieldOfView);
        var pixel = new Vector2((s.PictureWidth / 2f) + (f * s.Position.X / s.Position.Z), (s.PictureHeight / 2f) - (f * s.Position.Y / s.Position.Z));
        var w = Runtime.Input.ScreenWidth;
        var h = Runtime.Input.ScreenHeight;
        var at = BackgroundPicture.ToWindow(pixel, s.PictureWidth, s.PictureHeight, w, h);
        var offset = new Vector2((at.X - (w / 2f)) / canvas.Scale, ((h / 2f) - at.Y) / canvas.Scale);
        var limit = new Vector2(canvas.ReferenceWidth / 4, canvas.ReferenceHeight / 4);
        return Vector2.Clamp(offset, -limit, limit);
    }

    /// <summary>The card's scale that matches the board's width on screen, kept between readable and its own size.</summary>
    private float MenuScale(TargetSighting s)
    {
        var canvas = FindCanvas(Menu);
        if (canvas is null || s.Position.Z <= 0 || canvas.Scale <= 0)
        {
            return 1;
        }
        var f = FocalLength(s.PictureWidth, (Settings ?? Runtime.Settings()).CameraFieldOfView);
        var cover = BackgroundPicture.CoverScale(s.PictureWidth, s.PictureHeight, Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);
        var board = BoardWidth * f / s.Position.Z * cover / canvas.Scale;
        return Math.Clamp(board / CardWidth, SmallestMenu, 1);
    }

    private static Canvas? FindCanvas(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.Find<Canvas>() is { } c)
            {
                return c;
            }
        }
        return null;
    }

    private Camera3D? MainCamera() => Runtime.FindAll<Camera3D>().FirstOrDefault(c => c.IsMain && c.IsActive);

    /// <summary>The stand-in's world pose for a sighting by the camera at that object's pose.</summary>
    public static (Vector3 Position, Quaternion Rotation) PoseInWorld(SceneObject camera, TargetSighting s) =>
        (camera.TransformPoint(s.Position * TargetWidth), Quaternion.Normalize(camera.Rotation * s.Rotation));

    /// <summary>Picture pixels per unit of x/z for a camera of that horizontal field of view.</summary>
    public static float FocalLength(int pictureWidth, float horizontalFieldOfView) =>
        (float)(pictureWidth / 2.0 / Math.Tan(horizontalFieldOfView * Math.PI / 360));

    /// <summary>The 3D camera's vertical field of view that matches the camera picture as the window shows it (covering, centred).</summary>
    public static float VerticalFieldOfView(int pictureWidth, int pictureHeight, int windowWidth, int windowHeight, float horizontalFieldOfView)
    {
        var s = BackgroundPicture.CoverScale(pictureWidth, pictureHeight, windowWidth, windowHeight);
        var f = FocalLength(pictureWidth, horizontalFieldOfView);
        return (float)(2 * Math.Atan(windowHeight / 2.0 / (s * f)) * 180 / Math.PI);
    }

    private void ShowShapes(bool shown)
    {
        foreach (var shape in Target!.FindAllInChildren<MeshShape>())
        {
            shape.Enabled = shown;
        }
    }

    private void RestoreStandIn()
    {
        if (Target is not null)
        {
            Target.LocalPosition = standInPosition;
            Target.LocalRotation = standInRotation;
            ShowShapes(true);
        }
        if ((Card ?? Menu?.Find<UiRect>()) is { } rect)
        {
            rect.Position = Vector2.Zero;
        }
        if (Card is not null)
        {
            Card.Scale = 1;
        }
        if (Menu?.Find<Image>() is { } veil)
        {
            veil.Enabled = true;
        }
        if (standInFieldOfView is { } f && MainCamera() is { } camera)
        {
            camera.FieldOfView = f;
            standInFieldOfView = null;
        }
        Background?.Object.SetActive(false);
    }

    public override void OnDestroyed()
    {
        if (picture is not null && cameras is not null && device is not null)
        {
            cameras.Stop(device);
        }
        picture = null;
        backend?.Dispose();
        backend = null;
    }
}
