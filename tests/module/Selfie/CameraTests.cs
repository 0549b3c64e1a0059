/*
 * Drives the selfie screen's camera through consent, start, failure, closing and leaving, on a
 * headless runner held by SelfieFixture. Choosing a player raises the consent prompt, Answer
 * replies to it, and a granted camera then starts some frames later, which is why the tests wait
 * with RunUntil. Results are read from three places: objects found by name in the scene, the
 * manager's Front and Device, and the runner's log. The log is kept for the whole run, so LogCount
 * gives a running total and not the events since the last step.
 */
using Cancha.Module.Selfie;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Selfie;

public class CameraTests
{
    [Fact]
    public void Choosing_a_player_asks_once_then_shows_the_live_picture_under_the_close_silhouette()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("PLN", 4);
        Assert.Equal("Nico Barrenechea", f.Manager.PlayerName!.Text);
        Assert.True(f.Shown("camera-consent"));
        // Front is already true while the prompt is still open: it tells which camera view is
        // wanted, not that a camera is running. The refusal test below relies on the same
        // difference, with Front true and Device null.
        Assert.True(f.Manager.Front);
        // said plainly: the picture stays here, and where the photos go
        var why = f.Runner.Runtime.FindObject("camera-consent-why")!.Require<Label>().Text;
        Assert.Contains("La imagen se queda en esta computadora", why, StringComparison.Ordinal);
        Assert.EndsWith("las fotos se guardan en " + f.PhotosFolder + ".", why, StringComparison.Ordinal);

        f.Answer(allow: true);
        Assert.True(f.Runner.RunUntil(() => f.LogCount("Started camera preview with resolution 640x480") == 1));
        // This texture is held on to so that the check further down can tell a refilled texture
        // from a replaced one: its Version must rise while the sprite still wraps the same object.
        var preview = f.Manager.CameraImage!.Sprite!.Texture;
        Assert.True(f.Shown("selfie-camera-view"));
        Assert.True(f.Shown("selfie-silhouette-close"));
        Assert.False(f.Shown("selfie-silhouette-full"));
        Assert.True(f.Manager.CameraImage.PreserveAspect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), f.Manager.CameraImage.Sprite.Pivot);

        // the service keeps the same texture filled: the sprite wraps it once
        var version = preview.Version;
        Assert.True(f.Runner.RunUntil(() => preview.Version > version));
        Assert.Same(preview, f.Manager.CameraImage.Sprite.Texture);
        Assert.Contains("SelfieReady", f.Events.Sent);

        // closed and opened again: no second question
        Assert.True(f.Runner.Click("selfie-close-camera"));
        Assert.True(f.Runner.Click("selfie-open-camera"));
        Assert.False(f.Shown("camera-consent"));
        // The second start line proves that the camera really ran again, and the single question
        // line that the first consent was reused.
        Assert.True(f.Runner.RunUntil(() => f.LogCount("Started camera preview with resolution 640x480") == 2));
        Assert.Equal(1, f.LogCount("camera permission asked"));
    }

    [Fact]
    public void A_refusal_ends_quietly_with_front_still_set_and_nothing_switched()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("KOV", 1);
        f.Answer(allow: false);
        f.Runner.Step(5);

        Assert.True(f.Manager.Front);
        Assert.Null(f.Manager.Device);
        Assert.Empty(f.Cameras.RunningDevices);
        Assert.False(f.Shown("selfie-camera-view"));
        Assert.True(f.Shown("selfie-silhouette-full"));
        Assert.False(f.Shown("selfie-silhouette-close"));
        // This has to be checked before CloseCamera is called below, since that call writes an
        // error line starting with the same words.
        Assert.DoesNotContain(f.Runner.Log.Lines, l => l.StartsWith("error: selfie", StringComparison.Ordinal) || l.StartsWith("error: camera", StringComparison.Ordinal));

        // a refusal holds for the run; closing with no device held changes nothing and says so
        f.Manager.StartCamera();
        // A direct StartCamera after a refusal must not raise the prompt again, even after a few
        // frames. The way back to the question is the ask-again button, tried in the next test.
        f.Runner.Step(3);
        Assert.False(f.Shown("camera-consent"));
        f.Manager.CloseCamera();
        Assert.True(f.Manager.Front);
        Assert.Contains("error: selfie: CloseCamera found no camera device to stop", f.Runner.Log.Lines);
        // Front is still true, so the button offered is still the one that closes.
        Assert.True(f.Shown("selfie-close-camera"));
    }

    [Fact]
    public void A_refused_camera_is_said_on_screen_and_asking_again_brings_the_prompt_back()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("KOV", 1);
        Assert.False(f.Shown("selfie-no-camera"));
        f.Answer(allow: false);
        f.Runner.Step(2);
        Assert.True(f.Shown("selfie-no-camera"));
        Assert.Equal("Sin acceso a la cámara", f.Runner.Runtime.FindObject("selfie-no-camera-text")!.Require<Platform.UI.Label>().Text);

        Assert.True(f.Runner.Click("camera-ask-again"));
        Assert.True(f.Shown("camera-consent"));
        // Two in total: the first question came from choosing the player, the second from the
        // ask-again button.
        Assert.Equal(2, f.LogCount("camera permission asked"));
        f.Answer(allow: true);
        Assert.True(f.Runner.RunUntil(() => f.HasLog(l => l.StartsWith("Started camera preview", StringComparison.Ordinal))), "camera started");
        Assert.False(f.Shown("selfie-no-camera"));
    }

    [Fact]
    public void The_keyboard_stays_inside_the_camera_prompt_and_never_reaches_the_controls_behind_it()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("KOV", 0);
        f.Runner.Step();
        var names = new List<string?>();
        // Five Tabs are more than the prompt's two buttons, so the focus has to go round inside
        // the prompt. If it could leave, one of the collected names would belong to a control
        // behind it.
        for (var i = 0; i < 5; i++)
        {
            f.Runner.Tap(Platform.Input.Key.Tab);
            names.Add(f.Runner.Runtime.Ui.Focused?.Object.Name);
        }
        Assert.All(names, n => Assert.Contains(n, new[] { Platform.Camera.CameraConsentPrompt.AllowButton, Platform.Camera.CameraConsentPrompt.DenyButton }));
        // Tab to "Permitir" and Enter: the camera starts, and no photo was taken behind the prompt
        while (f.Runner.Runtime.Ui.Focused?.Object.Name != Platform.Camera.CameraConsentPrompt.AllowButton)
        {
            f.Runner.Tap(Platform.Input.Key.Tab);
        }
        f.Runner.Tap(Platform.Input.Key.Enter);
        Assert.True(f.Runner.RunUntil(() => f.HasLog(l => l.StartsWith("Started camera preview", StringComparison.Ordinal))), "camera started");
        // The share button appears once a capture reaches its review, so its absence shows that
        // Enter did not also press the shutter.
        Assert.False(f.Shown("selfie-share"));
        Assert.Equal(1, f.LogCount("camera permission granted"));
    }

    [Fact]
    public void Escape_on_the_camera_prompt_refuses_and_a_second_Escape_leaves_the_selfie()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("PLN", 3);
        f.Runner.Step();
        f.Runner.WaitToAim();
        // One key has two meanings here, depending on what is open: with the prompt up it counts
        // as a refusal and the selfie stays, and with the prompt gone it leaves the screen.
        f.Runner.Tap(Platform.Input.Key.Escape);
        Assert.Equal(1, f.LogCount("camera permission refused"));
        Assert.True(f.Shown("selfie"));
        f.Runner.Tap(Platform.Input.Key.Escape);
        Assert.False(f.Shown("selfie"));
    }

    [Fact]
    public void Allowing_the_camera_after_the_selfie_was_left_starts_no_camera()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("KOV", 0);
        // the consent prompt is up; the user goes home and only then allows
        f.Events.Show("home");
        f.Runner.Step();
        f.Answer(allow: true);
        // The ten frames give a start that was wrongly let through time to show up as a running
        // device.
        f.Runner.Step(10);
        Assert.Empty(f.Cameras.RunningDevices);
        Assert.Null(f.Manager.Device);
    }

    [Fact]
    public void With_no_camera_the_start_stops_with_an_error_after_switching_the_silhouettes()
    {
        using var f = new SelfieFixture(camera: "none");
        f.ChoosePlayer("KOV", 0);
        f.Answer(allow: true);
        f.Runner.Step(3);

        Assert.Contains("error: selfie: the camera did not start: no front-facing camera", f.Runner.Log.Lines);
        // The camera view is switched on before the start is tried and stays on after the failure.
        // It has no sprite, so it is the notice that fills the gap.
        Assert.True(f.Shown("selfie-camera-view"));
        // the screen says so, with a way to try again (which fails the same way here)
        Assert.Equal(Scenes.CameraStateView.Failed, f.Runner.Runtime.FindObject("selfie-no-camera-text")!.Require<Platform.UI.Label>().Text);
        Assert.True(f.Shown("camera-retry"));
        Assert.False(f.Shown("camera-ask-again"));
        Assert.True(f.Runner.Click("camera-retry"));
        // Again a total for the run: one failure from the first start and one from the retry.
        Assert.Equal(2, f.LogCount("error: selfie: the camera did not start: no front-facing camera"));
        Assert.Null(f.Manager.CameraImage!.Sprite);
        Assert.True(f.Shown("selfie-silhouette-close"));
        Assert.False(f.Shown("selfie-silhouette-full"));

        // With Front true and no device held, closing changes nothing, so the view stays as the
        // failed start left it.
        f.Manager.CloseCamera();
        Assert.True(f.Manager.Front);
        Assert.True(f.Shown("selfie-camera-view"));

        // no photo of an error message: the shutter is there, disabled, and says why
        f.Runner.Step();
        var take = f.Runner.Runtime.FindObject("selfie-take")!.Require<Button>();
        Assert.True(f.Shown("selfie-take"));
        Assert.False(take.Interactable);
        Assert.True(f.Shown("selfie-take-reason"));
        Assert.Equal(Scenes.SelfieBoothView.NoPicture, f.Runner.Runtime.FindObject("selfie-take-reason")!.Require<Label>().Text);
        // Click returns true even though the button is disabled, so its result does not prove that
        // the button acted. The overlay staying hidden does.
        Assert.True(f.Runner.Click("selfie-take"));
        Assert.False(f.Shown("selfie-overlay"));
        // Calling the manager directly goes past the disabled button, to show that the capture
        // itself also refuses to run without a picture. The hundred frames leave time for a photo
        // to turn up if it did not.
        f.Manager.StartSelfie();
        f.Runner.Step(100);
        Assert.Null(f.Manager.Texture);
        Assert.False(f.Shown("selfie-overlay"));
        Assert.Contains("selfie: no camera picture yet; no photo taken", f.Runner.Log.Lines);
    }

    /// <summary>
    /// Each row pairs a text with the object whose image lies behind it. The two names are equal
    /// where the label and the image sit on the same object.
    /// </summary>
    [Theory]
    [InlineData("selfie-no-camera-text", "selfie-no-camera")]
    [InlineData("selfie-no-camera-hint", "selfie-no-camera")]
    [InlineData("selfie-take-reason", "selfie-take-reason")]
    [InlineData("selfie-saved", "selfie-saved")]
    [InlineData("selfie-mirror-note", "selfie-mirror-note")]
    public void Notices_read_at_4_5_to_1_or_better_even_over_a_white_picture(string text, string background)
    {
        using var f = new SelfieFixture();
        var ink = f.Runner.Runtime.FindObject(text)!.Require<Label>().Color;
        var box = f.Runner.Runtime.FindObject(background)!.Require<Image>().Color;
        // a box that lets the picture through is judged over the worst picture for light text: white
        var over = System.Drawing.Color.FromArgb(255, Blend(box.R, box.A), Blend(box.G, box.A), Blend(box.B, box.A));
        Assert.True(Cancha.Module.Look.Theme.Contrast(ink, over) >= 4.5, $"{text}: {Cancha.Module.Look.Theme.Contrast(ink, over):0.0}:1");
    }

    /// <summary>
    /// One colour channel laid over white with the given alpha. Black at alpha 204 gives (0 * 204 +
    /// 255 * 51) / 255 = 51; alpha 255 returns the channel unchanged and alpha 0 returns 255. The
    /// divisor is a double so that the result is rounded and not cut off.
    /// </summary>
    private static int Blend(int c, int alpha) => (int)Math.Round((c * alpha + 255 * (255 - alpha)) / 255.0);

    [Fact]
    public void The_shutter_waits_for_the_picture_and_comes_back_with_it()
    {
        using var f = new SelfieFixture();
        f.ChoosePlayer("KOV", 0);
        f.Runner.Step();
        var take = f.Runner.Runtime.FindObject("selfie-take")!.Require<Button>();
        var reason = f.Runner.Runtime.FindObject("selfie-take-reason")!.Require<Label>();
        // the prompt is up: nothing to photograph yet
        Assert.False(take.Interactable);
        Assert.Equal(Scenes.SelfieBoothView.WaitingForCamera, reason.Text);

        f.Answer(allow: true);
        // The wait is for the button, not for the log line of the start, because the shutter
        // depends on a picture having arrived.
        Assert.True(f.Runner.RunUntil(() => take.Interactable));
        Assert.False(f.Shown("selfie-take-reason"));
        Assert.NotNull(f.Manager.CameraImage!.Sprite);

        // the camera closed by hand: the scene's own view is a picture too
        Assert.True(f.Runner.Click("selfie-close-camera"));
        f.Runner.Step();
        Assert.True(take.Interactable);
    }

    [Fact]
    public void Closing_twice_stops_the_camera_once_and_the_second_does_nothing()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        // The device is taken before closing, while the manager still holds it, to show by its Id
        // that this very camera was running.
        var device = f.Manager.Device!;
        Assert.Contains(device.Id, f.Cameras.RunningDevices);

        Assert.True(f.Runner.Click("selfie-close-camera"));
        Assert.False(f.Manager.Front);
        Assert.Empty(f.Cameras.RunningDevices);
        Assert.False(f.Shown("selfie-camera-view"));
        Assert.True(f.Shown("selfie-open-camera"));
        Assert.False(f.Shown("selfie-close-camera"));
        Assert.True(f.Shown("selfie-silhouette-full"));
        Assert.False(f.Shown("selfie-silhouette-close"));
        // The second close is judged by the log staying the same length. After a proper close
        // Front is false and CloseCamera returns silently, whereas with Front true and no device
        // it logs an error, as in the refusal test.
        var lines = f.Runner.Log.Lines.Count;

        f.Manager.CloseCamera();
        Assert.Equal(lines, f.Runner.Log.Lines.Count);
        Assert.False(f.Manager.Front);
        Assert.True(f.Shown("selfie-open-camera"));
    }

    [Fact]
    public void ChangeCamera_only_toggles_the_camera_picture()
    {
        using var f = new SelfieFixture();
        f.OpenCamera();
        f.Manager.ChangeCamera();
        Assert.False(f.Shown("selfie-camera-view"));
        Assert.True(f.Manager.Front);
        // The camera goes on running behind the hidden picture, so the second call can bring the
        // view back without a new start.
        Assert.NotEmpty(f.Cameras.RunningDevices);
        f.Manager.ChangeCamera();
        Assert.True(f.Shown("selfie-camera-view"));
    }

    [Fact]
    public void The_home_menu_opens_the_club_choice_and_back_returns_home_with_the_camera_released()
    {
        // A null start screen leaves the fixture at the home menu, so the selfie is entered
        // through its menu button as a user would.
        using var f = new SelfieFixture(startScreen: null);
        Assert.False(f.Shown("selfie"));
        Assert.True(f.Runner.Click("menu-selfie"));
        Assert.Contains("StartSelfie", f.Events.Sent);
        Assert.True(f.Shown("selfie-pick"));
        Assert.False(f.Shown("selfie-camera"));
        Assert.False(f.Shown("home"));

        f.OpenCamera();
        Assert.True(f.Runner.Click("selfie-back"));
        Assert.Empty(f.Cameras.RunningDevices);
        // Leaving resets Front as well as releasing the device, and the next visit therefore has
        // to go through the club choice before a camera is wanted again.
        Assert.False(f.Manager.Front);
        Assert.True(f.Shown("home"));
        Assert.False(f.Shown("selfie"));

        // the next visit starts at the club choice again
        Assert.True(f.Runner.Click("menu-selfie"));
        Assert.True(f.Shown("selfie-pick"));
        Assert.False(f.Shown("selfie-camera"));
    }

    [Fact]
    public void The_plain_preview_uses_the_raw_image_on_its_own_object_only()
    {
        using var f = new SelfieFixture();
        // This is another RawImage in the same scene, there to catch a component that looks for
        // any raw image instead of the one on its own object.
        var elsewhere = f.Runner.Runtime.FindObject("selfie-overlay")!.Require<RawImage>();
        var before = elsewhere.Texture;
        var o = f.Runner.Runtime.CreateObject("preview", f.Runner.Runtime.FindObject("selfie")!);
        o.Add<UiRect>();
        var own = o.Add<RawImage>();
        o.Add<GetCamera>();
        // The new component needs a frame to start and put its question before Answer can reply.
        // No player has been chosen, so the question does not come from the selfie screen.
        f.Runner.Step();
        f.Answer(allow: true);
        Assert.True(f.Runner.RunUntil(() => own.Texture is not null));
        Assert.Equal(640, own.Texture!.Width);
        Assert.Same(before, elsewhere.Texture);
        Assert.Contains("Started camera preview with resolution 640x480", f.Runner.Log.Lines);
    }
}
