using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Selfie;
using Cancha.Module.Shell;
using Cancha.Module.Video;
using Cancha.Platform.Audio;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Sharing;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

public static partial class SelfieScreen
{
    /// <summary>
    /// The screen by region, in drawing order (what is made later is drawn over what came before): the club
    /// choice, the camera view, the notice, the review, the controls, the moment of the photo, the way out,
    /// the gallery, then the picker's template and the wiring of the manager.
    /// </summary>
    private sealed class Builder(MainSceneParts parts)
    {
        private static readonly Color Panel = Theme.Night;

        private readonly Runtime runtime = parts.Scene.Runtime;
        private SceneObject root = null!;
        private SelfieManager manager = null!;
        private SceneObject pick = null!;
        private SceneObject camera = null!;
        private SceneObject notice = null!;
        private Label takeReason = null!;
        private Button galleryButton = null!;
        private PhotoGallery gallery = null!;

        public SelfieManager Build()
        {
            Services();
            Screen();
            ClubChoice();
            CameraView();
            Notice();
            Review();
            Controls();
            Moment();
            camera.SetActive(false);
            Leave();
            Gallery();
            PlayerTemplate();
            Wire();
            return manager;
        }

        private void Services()
        {
            var log = runtime.Log;
            if (runtime.Services.Find<PhotoAlbum>() is null)
            {
                runtime.Services.Set(parts.Settings.PhotosFolder is { } folder ? new PhotoAlbum(folder, log) : PhotoAlbum.InPictures(log));
            }
            if (runtime.Services.Find<ICameraService>() is null)
            {
                // webcams and video files are captured through the runtime's video back end
                var consent = CameraTexts.KeepingPhotosIn(runtime.Services.Get<PhotoAlbum>().ShownName);
                runtime.Services.Set<ICameraService>(new CameraService(runtime, new CameraProvider(runtime, parts.Settings.Camera)) { Consent = consent });
            }
            if (runtime.Services.Find<IShareSheet>() is null)
            {
                runtime.Services.Set<IShareSheet>(new FileShareSheet(runtime));
            }
        }

        private void Screen()
        {
            // a canvas of its own, tall enough for the picker's column of five
            var canvas = parts.Scene.CreateCanvas("selfie", sortOrder: 1, referenceWidth: 1920, referenceHeight: 1080);
            root = canvas.Object;
            root.Add<NavScreen>(s =>
            {
                s.ScreenName = ScreenName;
                s.Group = "main";
                s.ShowOn.Add("StartSelfie");
                s.StartsShown = parts.Settings.StartScreen == ScreenName;
            });
            manager = root.Add<SelfieManager>(m =>
            {
                m.Players = LoadRoster(parts.Assets, runtime);
                m.MirrorPreview = parts.Settings.Player.Current.MirroredPreview;
            });
            root.Add<Settings.MirrorFromSettings>(f => f.Selfie = manager);
        }

        private void ClubChoice()
        {
            pick = root.CreatePanel("selfie-pick", Panel);
            pick.CreateLabel("selfie-pick-title", T("Elige tu club y tu jugador"), new Vector2(0, 470), new Vector2(1200, 70), 48);
            manager.PlayersParent = pick.CreateRect("selfie-players", new Vector2(150, 150), new Vector2(10, 10));
        }

        private void CameraView()
        {
            camera = root.CreatePanel("selfie-camera");
            var cameraImage = camera.CreatePanel("selfie-camera-view").Add<Image>(i => i.PreserveAspect = true);
            cameraImage.Object.SetActive(false);
            var silhouetteFull = Silhouette(camera, "selfie-silhouette-full", "selfie/silhouette-full.png", SelfieLayout.GuideFull, SelfieLayout.GuideFullSize, parts.Assets, runtime);
            var silhouetteClose = Silhouette(camera, "selfie-silhouette-close", "selfie/silhouette-close.png", SelfieLayout.GuideClose, SelfieLayout.GuideCloseSize, parts.Assets, runtime);
            silhouetteClose.SetActive(false);

            var overlay = camera.CreateRawImage("selfie-overlay", SelfieLayout.Player, SelfieLayout.PlayerSize);
            overlay.PreserveAspect = true;
            overlay.Object.SetActive(false);
            // the player decodes the packed clip; the overlay shows it unpacked, with its transparency
            var videoObject = camera.CreateRect("selfie-video", Vector2.Zero, Vector2.Zero);
            var video = videoObject.Add<VideoPlayer>(v =>
            {
                VideoTexts.Apply(v);
                v.Location = VideoLocation.RelativeToAssets;
                v.AssetsFolder = parts.Settings.AssetsFolder;
                v.AutoStart = true;
            });
            videoObject.SetActive(false);
            overlay.Object.Add<PackedAlphaDisplay>(d =>
            {
                d.Display = overlay;
                d.Video = video;
            });

            var name = camera.CreateLabel("selfie-player-name", "", new Vector2(0, 480), new Vector2(1000, 70), 46);
            CampaignMark(camera);

            manager.CameraImage = cameraImage;
            manager.PlayerName = name;
            manager.PlayerOverlay = overlay.Object;
            manager.MediaPlayer = video;
            manager.Silhouette = [silhouetteFull, silhouetteClose];
        }

        /// <summary>A refused or failed camera: said over the camera view, with a way to try once more.</summary>
        private void Notice()
        {
            // opaque, so an empty camera view behind it never shows as a white screen
            notice = camera.CreatePanel("selfie-no-camera", SelfieLook.NoticeBackground);
            notice.Require<Image>().BlocksPointer = false;
            var noticeText = notice.CreateLabel("selfie-no-camera-text", CameraStateView.Refused, new Vector2(0, 60), new Vector2(1000, 70), 48, SelfieLook.NoticeText);
            var noticeHint = notice.CreateLabel("selfie-no-camera-hint", "", new Vector2(0, -10), new Vector2(1200, 40), 28, SelfieLook.NoticeHint);
            var askAgain = notice.CreateButton("camera-ask-again", T("Pedir acceso otra vez"), new Vector2(0, -100), new Vector2(420, 90), () =>
            {
                (runtime.Services.Find<ICameraService>() as CameraService)?.ForgetRefusal();
                manager.StartCamera();
            }, 30).Object;
            var retryCamera = notice.CreateButton("camera-retry", T("Reintentar"), new Vector2(0, -100), new Vector2(420, 90), manager.StartCamera, 30).Object;
            notice.SetActive(false);
            camera.Add<CameraStateView>(v =>
            {
                v.Manager = manager;
                v.Notice = notice;
                v.Text = noticeText;
                v.Hint = noticeHint;
                v.AskAgain = askAgain;
                v.Retry = retryCamera;
            });
        }

        private void Review()
        {
            var photo = camera.CreatePanel("selfie-photo").Add<Image>(i => i.PreserveAspect = true);
            photo.Object.SetActive(false);
            photo.Object.CreateButton("selfie-return", T("Otra foto"), new Vector2(-300, -470), new Vector2(260, 90), manager.ReturnToCamera, 30);
            // another player: back to the picker, the camera let go until one is chosen
            photo.Object.CreateButton("selfie-other-player", T("Otro jugador"), new Vector2(-640, -470), new Vector2(300, 90), () =>
            {
                manager.ReturnToCamera();
                if (manager.Front && manager.Device is not null)
                {
                    manager.CloseCamera();
                }
                camera.SetActive(false);
                pick.SetActive(true);
            }, 30);
            // where the photo went: on a dark box of its own, readable over any photo
            var savedNote = NoteBox(photo.Object, "selfie-saved", new Vector2(0, -385), new Vector2(1400, 50), 26);
            savedNote.Object.SetActive(false);
            manager.KeptNote = NoteBox(photo.Object, "selfie-kept", new Vector2(0, 400), new Vector2(1100, 50), 26);
            manager.PhotoImage = photo;
            manager.SavedNote = savedNote;
        }

        private void Controls()
        {
            manager.TakeSelfieButton = camera.CreateButton("selfie-take", T("Tomar foto"), new Vector2(0, -470), new Vector2(300, 90), manager.StartSelfie, 32);
            // the booth's one main action, in gold (its text dims with it while there is no picture to take)
            manager.TakeSelfieButton.Styled(Theme.PrimaryButton with { FontSize = 32 });
            takeReason = NoteBox(camera, "selfie-take-reason", new Vector2(0, -385), new Vector2(900, 50), 26);
            takeReason.Object.SetActive(false);
            var shareButton = camera.CreateButton("selfie-share", T("Compartir"), new Vector2(300, -470), new Vector2(260, 90), manager.SharePhoto, 30).Object;
            shareButton.SetActive(false);
            var openCamera = camera.CreateButton("selfie-open-camera", T("Abrir cámara"), new Vector2(-640, -470), new Vector2(300, 90), null, 30).Object;
            var closeCamera = camera.CreateButton("selfie-close-camera", T("Cerrar cámara"), new Vector2(-640, -470), new Vector2(300, 90), manager.CloseCamera, 30).Object;
            openCamera.SetActive(false);
            openCamera.Require<Button>().OnClick.Add(() =>
            {
                openCamera.SetActive(false);
                closeCamera.SetActive(true);
                manager.StartCamera();
            });
            manager.ShareButton = shareButton;
            manager.FlipButton = openCamera;
            manager.FlipBackButton = closeCamera;
        }

        /// <summary>The moment of the photo: countdown, flash, sound, the note on the mirror; none of it in the photo.</summary>
        private void Moment()
        {
            var mirrorNoteLabel = NoteBox(camera, "selfie-mirror-note", new Vector2(0, 400), new Vector2(1100, 50), 26);
            mirrorNoteLabel.Text = SelfieBoothView.MirrorNote;
            var mirrorNote = mirrorNoteLabel.Object;
            mirrorNote.SetActive(false);
            var countdownDisc = camera.CreateRect("selfie-countdown-disc", Vector2.Zero, new Vector2(320, 320));
            countdownDisc.Add<Image>(i =>
            {
                i.Color = SelfieLook.NoteBackground;
                i.CornerRadius = 160;
            });
            var countdown = countdownDisc.CreateLabel("selfie-countdown", "", Vector2.Zero, new Vector2(320, 320), 240, SelfieLook.Countdown);
            countdown.Bold = true;
            countdownDisc.SetActive(false);
            var flash = camera.CreatePanel("selfie-flash").Add<Image>(i => i.Color = Color.White);
            flash.Object.SetActive(false);
            var shutter = camera.Add<SoundSource>(s => s.Clip = LoadSound(parts.Assets, "selfie/shutter.wav", runtime));
            camera.Add<SelfieBoothView>(v =>
            {
                v.Manager = manager;
                v.Take = manager.TakeSelfieButton;
                v.Reason = takeReason;
                v.Countdown = countdown;
                v.CountdownDisc = countdownDisc;
                v.Flash = flash;
                v.ShutterSound = shutter;
                v.MirrorNoteView = mirrorNote;
            });
            foreach (var o in new[] { manager.Silhouette[0], manager.Silhouette[1], manager.PlayerName!.Object, notice, takeReason.Object, mirrorNote, countdownDisc, flash.Object })
            {
                manager.HiddenInPhoto.Add(o);
            }
        }

        /// <summary>Back to home, the camera released; Escape does the same.</summary>
        private void Leave()
        {
            var back = root.CreateButton("selfie-back", T("Volver"), new Vector2(-780, 480), new Vector2(240, 80), null, 30).Object;
            root.Add<EscapeKey>().OnEscape.Add(back.Require<Button>().Click);
            back.Require<Button>().OnClick.Add(() =>
            {
                manager.ReturnToCamera();
                if (manager.Front && manager.Device is not null)
                {
                    manager.CloseCamera();
                }
                manager.ReleaseForLeave();
                GameEvents.Of(runtime).Show("home");
            });
            manager.Back = back;
        }

        /// <summary>"Mis fotos": from the club choice and from the camera alike, over the whole screen while open.</summary>
        private void Gallery()
        {
            galleryButton = root.CreateButton("selfie-gallery-open", T("Mis fotos"), new Vector2(780, 480), new Vector2(240, 80), null, 30);
            gallery = SelfieGalleryPanel.Build(root, runtime.Services.Get<PhotoAlbum>().ShownName);
            galleryButton.OnClick.Add(gallery.Open);
            manager.HiddenInPhoto.Add(galleryButton.Object);
            camera.Require<SelfieBoothView>().GalleryButton = galleryButton.Object;
        }

        /// <summary>The picker's button template and the club buttons that fill the column from it.</summary>
        private void PlayerTemplate()
        {
            var template = runtime.CreateTemplate("selfie-player");
            template.Add<UiRect>(r => r.Size = new Vector2(165, 165));
            var button = template.Add<Button>();
            var picture = template.CreateRect("selfie-player-photo", new Vector2(0, 14), new Vector2(135, 135)).Add<Image>(i => i.PreserveAspect = true);
            template.CreateLabel("selfie-player-label", "", new Vector2(0, -68), new Vector2(165, 28), 18);
            var setter = template.Add<SelfieSetter>(s => s.PlayerImage = picture);
            button.OnClick.Add(setter.SendNumber);
            button.OnClick.Add(ChoosePlayer);
            manager.PlayerButton = button;

            foreach (var club in new[] { "KOV", "PLN" })
            {
                var clubButton = pick.CreateButton("selfie-" + club, club, new Vector2(-600, club == "KOV" ? 100 : -40), new Vector2(300, 100), () =>
                {
                    manager.SetTeam(club);
                    manager.CleanButtons();
                    manager.SpawnButtons();
                }, 40);
                // in the club's colours, its crest at the left
                clubButton.Styled(Theme.ClubButton(Theme.Club(club)) with { FontSize = 40 });
                clubButton.Object.CreateCrest("selfie-crest-" + club, Theme.Club(club), parts.Assets, new Vector2(-100, 0), 76);
            }
            pick.CreateLabel("selfie-pick-hint", T("Toca un jugador para tomarte la selfie con él"), new Vector2(0, -470), new Vector2(1200, 40), 26, Color.FromArgb(255, 190, 200, 210));
        }

        private void ChoosePlayer()
        {
            pick.SetActive(false);
            camera.SetActive(true);
            manager.FlipButton?.SetActive(false);
            manager.FlipBackButton?.SetActive(true);
            manager.StartCamera();
            // "the selfie is ready": a player is chosen and the camera screen is up
            if (runtime.FindFirst<ArGameEvents>() is { } events)
            {
                events.SelfieReady();
            }
            else
            {
                GameEvents.Of(runtime).Send("SelfieReady");
            }
        }

        private void Wire()
        {
            // each visit starts at the club choice
            GameEvents.Of(runtime).On("StartSelfie", () =>
            {
                gallery.Close();
                pick.SetActive(true);
                camera.SetActive(false);
            });
        }
    }
}
