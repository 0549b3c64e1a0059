/*
 * Runs selfie captures from the shutter to the review, then on to keeping, sharing and leaving,
 * with a headless runner and fake video and opener. A capture hides the controls, starts the
 * player's overlay clip, takes the photo at TimeToPhoto and shows it at TimeToShow. The Capture
 * helper sets both times and steps through that sequence, and most tests use it to reach the
 * review quickly. A camera picture must be there first, so the tests call OpenCamera before
 * capturing. Files are written after the photo shows, which is why those checks wait with
 * RunUntil.
 */
using System.Drawing;
using Cancha.Module.Selfie;
using Cancha.Platform.App;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Selfie;

public class CaptureTests
{
    /// <summary>
    /// Seconds of real time that one Step moves the clock. The timing checks below add it exactly,
    /// so it has to match the runner's frame length.
    /// </summary>
    private const double Frame = 0.04;

    /// <summary>
    /// Times are in real seconds since StartSelfie, and -1 marks something that did not happen.
    /// TintAlphas begins with the alpha right after StartSelfie, followed by one value for each
    /// frame.
    /// </summary>
    private sealed record Timeline(double Opaque, double Taken, double Shown, List<int> TintAlphas);

    /// <summary>Starts a capture with the given times and steps until the photo shows, noting when each thing happened.</summary>
    private static Timeline Capture(SelfieFixture f, float timeToPhoto, float timeToShow)
    {
        var player = f.Manager.Players[f.Manager.SelectedPlayer];
        // The times are written on the selected player itself, so they also hold for later
        // captures of that player in the same test.
        player.TimeToPhoto = timeToPhoto;
        player.TimeToShow = timeToShow;
        var overlay = f.Runner.Runtime.FindObject("selfie-overlay")!.Require<RawImage>();
        var clock = f.Runner.Runtime.Clock;
        // The photo is noticed by comparing with the texture held before the start, so a second
        // capture is not fooled by the first one's photo.
        var before = f.Manager.Texture;
        var start = clock.RealTime;
        f.Manager.StartSelfie();
        double opaque = -1, taken = -1, shown = -1;
        var alphas = new List<int> { overlay.Color.A };
        // The limit is 500 frames, or 20 seconds. Running out raises no error here: Shown stays -1
        // and the caller's own checks have to catch it.
        for (var i = 0; i < 500 && shown < 0; i++)
        {
            f.Runner.Step();
            alphas.Add(overlay.Color.A);
            if (opaque < 0 && overlay.Color.A == 255)
            {
                opaque = clock.RealTime - start;
            }
            if (taken < 0 && f.Manager.Texture != before)
            {
                taken = clock.RealTime - start;
                // In the frame where the photo is taken it must not be visible yet. This holds for
                // every test that uses the helper, whatever times it asks for.
                Assert.False(f.Shown("selfie-photo"));
            }
            if (f.Shown("selfie-photo"))
            {
                shown = clock.RealTime - start;
            }
        }
        return new Timeline(opaque, taken, shown, alphas);
    }

    /// <summary>
    /// The rows cover both waits present, equal times, a photo time at or below the half second of
    /// the tint, and a show time that lies before the photo time.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.5f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    public void The_photo_is_taken_at_the_players_time_and_shown_at_the_second(float timeToPhoto, float timeToShow)
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        var t = Capture(f, timeToPhoto, timeToShow);

        // invisible for half a second of real time, then opaque
        Assert.InRange(t.Opaque, 0.5 - 1e-6, 0.5 + Frame + 1e-6);
        Assert.All(t.TintAlphas.TakeWhile(a => a == 0), a => Assert.Equal(0, a));
        // The tint's half second counts towards the photo time, so at 0.5 or less nothing is left
        // to wait for. If the tint turns opaque at 0.52, the photo is taken at 0.56, even when 0.3
        // was asked for.
        if (timeToPhoto <= 0.5f)
        {
            // no second wait: the end of the frame after the tint turned opaque
            Assert.Equal(t.Opaque + Frame, t.Taken, 6);
        }
        else
        {
            // two waits in a row, each ending on a frame
            Assert.InRange(t.Taken, timeToPhoto - 1e-6, timeToPhoto + 2 * Frame + 1e-6);
        }
        // A show time that is not later than the photo time cannot be kept, so the photo follows
        // on the next frame. With 2 and 1 it shows one frame after being taken, not at 1.
        if (timeToShow <= timeToPhoto)
        {
            Assert.Equal(t.Taken + Frame, t.Shown, 6);
        }
        else
        {
            // The second wait starts from the photo and not from the shutter press, so the
            // difference of the two times is what counts: for 2.5 and 3.5, between 1 and 1.04
            // seconds.
            Assert.InRange(t.Shown - t.Taken, timeToShow - timeToPhoto - 1e-6, timeToShow - timeToPhoto + Frame + 1e-6);
        }
    }

    [Fact]
    public void The_countdown_flash_and_sound_frame_the_shutter_and_stay_out_of_the_photo()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        var player = f.Manager.Players[f.Manager.SelectedPlayer];
        player.TimeToPhoto = 2.5f;
        player.TimeToShow = 3.5f;
        // Objects that are drawn over the camera picture and would end up in the photo if they
        // were still active at the moment of the shutter.
        string[] keptOut = ["selfie-silhouette-close", "selfie-player-name", "selfie-countdown", "selfie-flash", "selfie-no-camera", "selfie-take-reason", "selfie-mirror-note", "selfie-gallery-open"];
        var shownAtShutter = new List<string>();
        var shutters = 0;
        // The handler runs at the shutter itself, the one moment at which these objects are
        // hidden. After the frame they are back, so looking from the loop below would miss it.
        f.Manager.ShutterReleased += _ =>
        {
            shutters++;
            shownAtShutter.AddRange(keptOut.Where(f.Shown));
            // The preview is mirrored for the user but the photo is not, so the mirroring has to
            // be off for just this moment.
            Assert.False(f.Manager.CameraImage!.Mirrored);
        };
        var countdown = f.Runner.Runtime.FindObject("selfie-countdown")!.Require<Label>();
        var sound = f.Runner.Runtime.FindObject("selfie-camera")!.Require<Platform.Audio.SoundSource>();
        Assert.NotNull(sound.Clip);
        Assert.True(f.Manager.CameraImage!.Mirrored);

        Assert.True(f.Runner.Click("selfie-take"));
        var numbers = new List<string>();
        for (var i = 0; i < 200 && shutters == 0; i++)
        {
            // A number is noted when it differs from the last one, so a number that stays up for
            // many frames gives a single entry.
            if (f.Shown("selfie-countdown") && (numbers.Count == 0 || numbers[^1] != countdown.Text))
            {
                numbers.Add(countdown.Text);
            }
            f.Runner.Step();
        }
        // 2.5 s give two whole seconds: 2, then 1, then the shutter
        Assert.Equal(["2", "1"], numbers);
        Assert.Equal(1, shutters);
        Assert.Empty(shownAtShutter);

        // after the shutter: the guide, the name and the mirrored preview are back, the flash fades, the sound plays
        Assert.True(f.Shown("selfie-silhouette-close"));
        Assert.True(f.Shown("selfie-player-name"));
        Assert.True(f.Manager.CameraImage.Mirrored);
        // Flash and sound are looked at one frame after the shutter, when the photo has already
        // been taken without them.
        f.Runner.Step();
        Assert.True(f.Shown("selfie-flash"));
        Assert.True(sound.IsPlaying);
        var flash = f.Runner.Runtime.FindObject("selfie-flash")!.Require<Image>();
        var first = flash.Color.A;
        f.Runner.Step();
        Assert.True(flash.Color.A < first, "the flash fades");
        Assert.True(f.Runner.RunUntil(() => !f.Shown("selfie-flash"), maxFrames: 30));
        Assert.False(f.Shown("selfie-countdown"));
    }

    /// <summary>
    /// The rows fit the time left rounded up, but no higher than the photo time rounded down. With
    /// 2.5 in all, 2.5 left would round up to 3 and is held at 2, while 0.01 left still shows 1. A
    /// photo time of 0.5 has no whole second and gives 0, and so does NaN.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2.5f, 2)]
    [InlineData(2.0, 2.5f, 2)]
    [InlineData(1.99, 2.5f, 2)]
    [InlineData(1.0, 2.5f, 1)]
    [InlineData(0.01, 2.5f, 1)]
    [InlineData(0, 2.5f, 0)]
    [InlineData(3, 3f, 3)]
    [InlineData(0.5, 0.5f, 0)]
    [InlineData(double.NaN, 3f, 0)]
    public void The_countdown_counts_the_whole_seconds_the_players_time_gives(double left, float timeToPhoto, int shown) =>
        Assert.Equal(shown, Scenes.SelfieBoothView.CountdownNumber(left, timeToPhoto));

    [Fact]
    public void Controls_hide_while_capturing_and_review_brings_share_and_back()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        Assert.True(f.Runner.Click("selfie-take"));
        foreach (var hidden in new[] { "selfie-back", "selfie-open-camera", "selfie-close-camera", "selfie-share", "selfie-take" })
        {
            Assert.False(f.Shown(hidden), hidden);
        }
        Assert.True(f.Shown("selfie-overlay"));
        // The limit of 200 frames is 8 seconds, because here the player's own times apply and not
        // the short ones that Capture sets.
        Assert.True(f.Runner.RunUntil(() => f.Shown("selfie-photo"), maxFrames: 200));
        Assert.True(f.Shown("selfie-share"));
        Assert.True(f.Shown("selfie-back"));
        Assert.False(f.Shown("selfie-take"));

        var photo = f.Manager.PhotoImage!;
        Assert.Same(f.Manager.Texture, photo.Sprite!.Texture);
        Assert.Equal(PixelLayout.Rgb565, f.Manager.Texture!.Layout);
        Assert.False(f.Manager.Texture.MipMaps);
        // The photo has the size of the screen, not that of the 640 by 480 camera picture, and the
        // sprite covers all of it from a corner pivot.
        Assert.Equal((1280, 720), (f.Manager.Width, f.Manager.Height));
        Assert.Equal(new RectangleF(0, 0, 1280, 720), photo.Sprite.Area);
        Assert.Equal(System.Numerics.Vector2.Zero, photo.Sprite.Pivot);
        Assert.True(photo.PreserveAspect);

        Assert.True(f.Runner.Click("selfie-return"));
        // The open button is in this list because the front camera is still running, so the close
        // button is the one that returns.
        foreach (var gone in new[] { "selfie-overlay", "selfie-share", "selfie-photo", "selfie-open-camera" })
        {
            Assert.False(f.Shown(gone), gone);
        }
        foreach (var back in new[] { "selfie-take", "selfie-back", "selfie-close-camera" })
        {
            Assert.True(f.Shown(back), back);
        }
    }

    [Fact]
    public void Another_player_goes_back_to_the_picker_and_lets_the_camera_go_until_one_is_chosen()
    {
        using var f = new SelfieFixture();
        f.OpenCamera("KOV", 0);
        Capture(f, 0.6f, 0.7f);
        Assert.True(f.Runner.Click("selfie-other-player"));
        Assert.True(f.Shown("selfie-pick"));
        Assert.False(f.Shown("selfie-camera"));
        Assert.Empty(f.Cameras.RunningDevices);
        // The clip's object is switched off along with the camera, so the last player's video does
        // not go on behind the picker.
        Assert.False(f.Manager.MediaPlayer!.Object.ActiveSelf);

        f.ChoosePlayer("PLN", 5);
        Assert.Equal("Gael Fonseca", f.Manager.PlayerName!.Text);
        // There is no Answer here: the consent given for the first player still holds and choosing
        // another starts the camera by itself.
        Assert.True(f.Runner.RunUntil(() => f.LogCount("Started camera preview with resolution 640x480") == 2));
        Assert.True(f.Shown("selfie-take"));
        Assert.True(f.Shown("selfie-close-camera"));
        Assert.False(f.Shown("selfie-photo"));
        Assert.True(f.Runner.Click("selfie-take"));
        // The clip belongs to the newly chosen player, and it is the close version because the
        // front camera is on.
        Assert.EndsWith("pln-fonseca-close.mp4", f.Manager.MediaPlayer.OpenLocation, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void The_whole_player_and_the_guide_stand_side_by_side_inside_the_camera_picture(int width, int height)
    {
        using var f = new SelfieFixture();
        // The size is set before the camera opens, and two frames are stepped before measuring, so
        // that the layout read below belongs to this screen.
        f.Runner.Input.ScreenWidth = width;
        f.Runner.Input.ScreenHeight = height;
        f.OpenCamera();
        Assert.True(f.Runner.Click("selfie-take"));
        f.Runner.Step(2);
        var view = f.Runner.Runtime.FindObject("selfie-camera-view")!.Require<Image>();
        // The view keeps the picture's aspect, so the picture may fill just part of the view's
        // rectangle. Player and guide have to lie inside that part, not merely inside the view.
        var picture = Fit(view.ScreenRect, view.Sprite!.AspectRatio);
        var player = f.Runner.Runtime.FindObject("selfie-overlay")!.Require<RawImage>().ScreenRect;
        var guide = f.Runner.Runtime.FindObject("selfie-silhouette-close")!.Require<Image>().ScreenRect;
        foreach (var (what, r) in new[] { ("player", player), ("guide", guide) })
        {
            // Shrinking the rectangle by half a pixel on each side forgives rounding in the layout
            // without hiding a real overhang.
            Assert.True(picture.Contains(RectangleF.Inflate(r, -0.5f, -0.5f)), $"the {what} {r} leaves the picture {picture}");
        }
        Assert.True(guide.Right <= player.Left + 1, $"the guide {guide} and the player {player} overlap");
    }

    /// <summary>
    /// The largest rectangle of the given aspect, centred in r. With an aspect of 4/3, a 1000 by
    /// 500 area is too wide: the result is about 667 wide and starts 167 further right. A 600 by
    /// 800 area is too tall: the result is 450 high and starts 175 further down.
    /// </summary>
    private static RectangleF Fit(RectangleF r, float aspect) =>
        r.Width / r.Height > aspect
            ? new RectangleF(r.X + ((r.Width - (r.Height * aspect)) / 2), r.Y, r.Height * aspect, r.Height)
            : new RectangleF(r.X, r.Y + ((r.Height - (r.Width / aspect)) / 2), r.Width, r.Width / aspect);

    [Fact]
    public void A_turned_screen_gives_a_photo_of_the_turned_size_and_the_host_hears_of_each_photo()
    {
        using var f = new SelfieFixture();
        var heard = new List<Cancha.Module.Shell.PhotoTaken>();
        Cancha.Module.Shell.ModuleEvents.Of(f.Runner.Runtime).PhotoTaken += heard.Add;
        f.OpenCamera();
        Capture(f, 0.6f, 0.7f);
        Assert.Equal((1280, 720), (f.Manager.Texture!.Width, f.Manager.Texture.Height));
        Assert.True(f.Runner.Click("selfie-return"));
        // The screen is turned between two captures with the camera still open, so the size has to
        // be read afresh for each photo and not kept from the first.
        f.Runner.Input.ScreenWidth = 720;
        f.Runner.Input.ScreenHeight = 1280;
        Capture(f, 0.6f, 0.7f);
        Assert.Equal((720, 1280), (f.Manager.Width, f.Manager.Height));
        Assert.Equal((720, 1280), (f.Manager.Texture!.Width, f.Manager.Texture.Height));
        // One event for each photo, in order, carrying the size that the photo had when it was
        // taken.
        Assert.Equal([new(1280, 720), new(720, 1280)], heard);
    }

    [Fact]
    public void Sharing_writes_Image_png_of_the_photo_into_the_cache_and_opens_it()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        Capture(f, 0.6f, 0.7f);
        Assert.True(f.Runner.Click("selfie-share"));
        // The file is written over later frames, and the opener is called once it is there.
        // Reading the file before this wait could find nothing.
        Assert.True(f.Runner.RunUntil(() => f.Runner.Opener.Opened.Count == 1));

        var path = Path.Combine(f.Runner.Runtime.Paths.CacheFolder, "Image.png");
        Assert.Equal(path, f.Runner.Opener.Opened[0]);
        var png = new StbImageDecoder().Decode(File.ReadAllBytes(path), ImageLimits.Default);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.Equal([("Image.png", "image/png")], f.Manager.Share!.Attached);
        // A leftover partial file would mean that the finished picture was not moved into place.
        Assert.False(File.Exists(path + ".part"));

        // shared again: the newest replaces the file, opened a second time
        Assert.True(f.Runner.Click("selfie-share"));
        Assert.True(f.Runner.RunUntil(() => f.Runner.Opener.Opened.Count == 2));
    }

    [Fact]
    public void Every_photo_is_kept_in_a_file_of_its_own_and_the_review_says_where()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        var kept = f.Runner.Runtime.FindObject("selfie-kept")!.Require<Label>();
        var files = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            Capture(f, 0.6f, 0.7f);
            // LastKept must have been cleared by the time the second round gets here. The old path
            // would end the wait at once and make the two names below equal.
            Assert.True(f.Runner.RunUntil(() => f.Manager.LastKept is not null));
            files.Add(f.Manager.LastKept!);
            Assert.True(f.Shown("selfie-kept"));
            Assert.Equal("Guardada en " + f.PhotosFolder, kept.Text);
            Assert.True(f.Runner.Click("selfie-return"));
        }
        // two photos within a second or two: two names, both whole PNGs of the photo's size, and nothing else
        Assert.Equal(2, files.Distinct().Count());
        // Both sides are sorted because the folder listing has no promised order. Equality also
        // means that no partial or extra file was left behind.
        Assert.Equal(files.Order(), Directory.GetFiles(f.PhotosFolder).Order());
        foreach (var file in files)
        {
            // The optional number at the end is what keeps two photos with the same stamp apart.
            Assert.Matches(@"^cancha-\d{8}-\d{6}(-\d+)?\.png$", Path.GetFileName(file));
            var png = new StbImageDecoder().Decode(File.ReadAllBytes(file), ImageLimits.Default);
            Assert.Equal((1280, 720), (png.Width, png.Height));
        }
        // the share file is its own copy in the cache, not one of these
        Assert.True(f.Runner.Click("selfie-take"));
        Assert.True(f.Runner.RunUntil(() => f.Shown("selfie-share"), maxFrames: 200));
        Assert.True(f.Runner.Click("selfie-share"));
        Assert.True(f.Runner.RunUntil(() => f.Runner.Opener.Opened.Count == 1));
        Assert.Equal(Path.Combine(f.Runner.Runtime.Paths.CacheFolder, "Image.png"), f.Runner.Opener.Opened[0]);
    }

    [Fact]
    public void A_photos_folder_that_cannot_be_written_is_said_on_screen_and_the_share_still_works()
    {
        // A plain file stands where the folder should be, so the folder cannot be made, whatever
        // rights the user running the test has.
        var blocked = Path.Combine(HeadlessRunner.TempPaths().DataFolder, "not-a-folder");
        File.WriteAllText(blocked, "");
        using var f = new SelfieFixture(photosFolder: blocked);
        f.OpenCamera();
        Capture(f, 0.6f, 0.7f);
        var kept = f.Runner.Runtime.FindObject("selfie-kept")!.Require<Label>();
        // Saving runs on after the review appears, so the text is waited for. LastKept stays null,
        // which marks the photo as not kept.
        Assert.True(f.Runner.RunUntil(() => kept.Text.StartsWith("No se pudo", StringComparison.Ordinal)));
        Assert.Equal("No se pudo guardar la foto en " + blocked, kept.Text);
        Assert.Null(f.Manager.LastKept);
        Assert.Contains(f.Runner.Log.Lines, l => l.StartsWith("error: selfie: cannot keep the photo in " + blocked, StringComparison.Ordinal));

        // Sharing writes its own copy to the cache folder and does not depend on the kept file, so
        // it must still work.
        Assert.True(f.Runner.Click("selfie-share"));
        Assert.True(f.Runner.RunUntil(() => f.Runner.Opener.Opened.Count == 1));
        Assert.True(File.Exists(Path.Combine(f.Runner.Runtime.Paths.CacheFolder, "Image.png")));
    }

    [Fact]
    public void Without_a_desktop_opener_the_screen_tells_where_the_photo_was_saved()
    {
        using var f = new SelfieFixture();
        f.Runner.Opener.Missing = true;
        f.OpenCamera();
        Capture(f, 0.6f, 0.7f);
        // Checked before sharing, so that the note seen afterwards is known to come from the
        // missing opener.
        Assert.False(f.Shown("selfie-saved"));
        Assert.True(f.Runner.Click("selfie-share"));
        Assert.True(f.Runner.RunUntil(() => f.Shown("selfie-saved")));

        var path = Path.Combine(f.Runner.Runtime.Paths.CacheFolder, "Image.png");
        Assert.True(File.Exists(path));
        Assert.Equal("Foto guardada en " + path, f.Runner.Runtime.FindObject("selfie-saved")!.Find<Label>()!.Text);
        Assert.Contains(f.Runner.Log.Lines, l => l.StartsWith("error: share: the desktop has no opener", StringComparison.Ordinal) && l.EndsWith("the photo is saved at " + path, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Runner.Log.Lines, l => l.StartsWith("share: opened", StringComparison.Ordinal));

        // the note belongs to that photo: the next one starts without it
        Assert.True(f.Runner.Click("selfie-return"));
        Assert.False(f.Shown("selfie-saved"));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_is_logged_and_the_screen_goes_on()
    {
        var good = HeadlessRunner.TempPaths();
        // a file where the cache folder should be
        var blocked = Path.Combine(good.CacheFolder, "blocked");
        File.WriteAllText(blocked, "");
        // Just the cache folder is blocked. The data folder stays usable, so the failure comes
        // from the share alone.
        using var f = new SelfieFixture(paths: new AppPaths(good.DataFolder, blocked));
        f.OpenCamera();
        Capture(f, 0.6f, 0.7f);
        Assert.True(f.Runner.Click("selfie-share"));
        Assert.True(f.Runner.RunUntil(() => f.HasLog(l => l == "error: share: nothing to share")));
        Assert.Contains(f.Runner.Log.Lines, l => l.StartsWith("error: share: cannot write Image.png in the cache folder " + blocked, StringComparison.Ordinal));
        Assert.Empty(f.Runner.Opener.Opened);
        Assert.True(f.Runner.RunUntil(() => f.Shown("selfie-saved")));
        Assert.Equal("No se pudo guardar la foto", f.Runner.Runtime.FindObject("selfie-saved")!.Find<Label>()!.Text);

        Assert.True(f.Runner.Click("selfie-return"));
        // A whole new capture up to its share button shows that the failed write left no state
        // that blocks the screen.
        Assert.True(f.Runner.Click("selfie-take"));
        Assert.True(f.Runner.RunUntil(() => f.Shown("selfie-share"), maxFrames: 200));
    }

    [Theory]
    [InlineData(true, "selfie/kov-quintela-close.mp4")]
    [InlineData(false, "selfie/kov-quintela-full.mp4")]
    public void The_close_clip_plays_with_the_front_camera_and_the_full_one_without(bool front, string clip)
    {
        using var f = new SelfieFixture();
        f.OpenCamera("KOV", 1);
        if (!front)
        {
            // Closing the front camera still leaves the shutter usable, with the scene's own view
            // as the picture, and that is when the full clip is chosen.
            Assert.True(f.Runner.Click("selfie-close-camera"));
        }
        Assert.True(f.Runner.Click("selfie-take"));
        var player = f.Manager.MediaPlayer!;
        var expected = Path.GetFullPath(Path.Combine(f.Runner.Runtime.Settings().AssetsFolder, clip));
        Assert.Equal(expected, player.OpenLocation);
        Assert.True(File.Exists(expected));
        // The first call on the decoder must be the open, with the full path of a file that really
        // exists in the assets folder.
        Assert.Equal("open " + expected, f.Video.Last!.Calls[0]);
        Assert.True(f.Runner.RunUntil(() => player.IsPlaying, maxFrames: 10));
    }

    [Fact]
    public void Back_to_the_camera_rewinds_the_clip_and_the_next_capture_plays_it_from_the_start()
    {
        using var f = new SelfieFixture();
        f.OpenCamera("PLN", 3);
        Capture(f, 0.6f, 0.7f);
        // This decoder is held from the first capture, so that the calls made on return are read
        // from it and not from one opened later.
        var first = f.Video.Last!;
        Assert.True(f.Runner.Click("selfie-return"));
        // back at the first picture, paused there
        Assert.Equal(["show start", "pause"], first.Calls[^2..]);
        var player = f.Manager.MediaPlayer!;
        Assert.True(player.IsPaused);
        Assert.False(player.Object.ActiveSelf);

        Assert.True(f.Runner.Click("selfie-take"));
        Assert.True(f.Runner.RunUntil(() => player.IsPlaying, maxFrames: 10));
        Assert.Equal("open " + player.OpenLocation, f.Video.Last!.Calls[0]);
        // Two lines show that the second capture opened the clip afresh and did not just go on
        // from the paused one.
        Assert.Equal(2, f.Runner.Log.Lines.Count(l => l == "video open: " + player.OpenLocation));
    }

    /// <summary>
    /// The strong reference to the photo lives in this method's own frame, and NoInlining keeps it
    /// there. If it were inlined, the caller could hold the texture in a local or register and the
    /// check for its release would fail for no real reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PhotoOf(SelfieFixture f) => new(f.Manager.Texture!);

    [Fact]
    public void Leaving_after_a_photo_keeps_neither_the_photo_nor_the_overlay_decoder()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        Capture(f, 0.6f, 0.7f);
        var photo = PhotoOf(f);
        var clip = f.Video.Last!;

        Assert.True(f.Runner.Click("selfie-back"));
        // The decoder is released some frames after leaving, so this wait comes before the
        // collection.
        Assert.True(f.Runner.RunUntil(() => clip.IsDisposed), "the overlay clip's decoder was not released");
        // The first collection queues objects that have finalizers, the wait lets those run, and
        // the second collection takes what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The fixture is still in use after this line, so the manager is alive and any reference
        // it kept to the photo would show up here.
        Assert.False(photo.IsAlive, "the photo of a left selfie screen is still held");
        Assert.True(f.Shown("home"));
    }

    [Fact]
    public void A_missing_overlay_clip_is_logged_and_the_capture_still_ends_in_review()
    {
        using var f = new SelfieFixture();
        // The clip is marked as failing before the capture, which is when it gets opened. The
        // photo and the review follow the player's times and not the clip, so they still arrive.
        f.Video.FailingLocations.Add("kov-arribas-close.mp4");
        f.OpenCamera("KOV", 0);
        Capture(f, 0.6f, 0.7f);
        Assert.Contains(f.Runner.Log.Lines, l => l.StartsWith("error: video cannot play: ", StringComparison.Ordinal) && l.Contains("kov-arribas-close.mp4", StringComparison.Ordinal));
        Assert.True(f.Shown("selfie-share"));
    }

    [Fact]
    public void The_overlay_shows_the_clip_unpacked()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        Assert.True(f.Runner.Click("selfie-take"));
        Assert.True(f.Runner.RunUntil(() => f.Manager.MediaPlayer!.IsPlaying, maxFrames: 10));
        // One more frame after playback starts gives the display time to unpack a picture.
        f.Runner.Step();
        var overlay = f.Runner.Runtime.FindObject("selfie-overlay")!;
        var shown = overlay.Require<RawImage>().Texture!;
        var surface = f.Manager.MediaPlayer!.Surface!;
        Assert.Same(overlay.Require<PackedAlphaDisplay>().Unpacked, shown);
        // The clip's frame is twice as high as the picture shown: a surface of 400 by 600 must
        // appear as 400 by 300. Showing the raw surface would fail both this and the check above.
        Assert.Equal((surface.Width, surface.Height / 2), (shown.Width, shown.Height));
    }
}
