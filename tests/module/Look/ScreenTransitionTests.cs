/*
 * Checks that a panel with a ScreenTransition fades and rises into place when activated, that a
 * later key press finishes the movement at once, and that reduced motion skips it. The constructor
 * builds the panel switched off, next to a button that activates it, and each test then reads the
 * panel's opacity and position as frames pass.
 */
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Look;

public sealed class ScreenTransitionTests : IDisposable
{
    private readonly HeadlessRunner runner = new(frameStep: 0.02f);
    private readonly SceneObject screen;
    private readonly UiRect rect;

    public ScreenTransitionTests()
    {
        var canvas = runner.LoadEmptyScene().CreateCanvas("ui").Object;
        screen = canvas.CreatePanel("screen");
        rect = screen.Require<UiRect>();
        screen.Add<ScreenTransition>();
        // Switched off before the first frame, so that a test's own activation is what starts the
        // transition.
        screen.SetActive(false);
        // the key that opens the screen, as Enter on a focused button would
        canvas.CreateButton("open", "Abrir", new Vector2(0, -300), new Vector2(200, 60), () => screen.SetActive(true));
        runner.Step();
    }

    public void Dispose() => runner.Dispose();

    [Fact]
    public void A_screen_opened_by_a_key_fades_and_rises_in_over_a_quarter_second_and_the_next_key_lands_it()
    {
        // Single throws unless exactly one button is shown, which holds while the only button in
        // the scene is "open".
        runner.Runtime.Ui.Focus(runner.Runtime.Ui.ShownButtons().Single());
        runner.RunFor(UiSystem.PressDelaySeconds);
        runner.Tap(Key.Enter);
        Assert.True(screen.ActiveSelf);
        // the Enter that opened it does not count as the next input
        Assert.InRange(rect.Opacity, 0.05f, 0.6f);
        Assert.True(rect.Position.Y < 0, "the screen starts below its place");
        runner.RunFor(Theme.TransitionSeconds);
        Assert.Equal(1f, rect.Opacity);
        Assert.Equal(Vector2.Zero, rect.Position);

        // Switching the panel off and on again has to restart the transition from a faded state,
        // not keep the finished one.
        screen.SetActive(false);
        runner.Step();
        screen.SetActive(true);
        runner.Step(2);
        Assert.True(rect.Opacity < 1);
        // No control here is tied to this key, so the jump to full opacity comes from the key
        // press alone.
        runner.Tap(Key.Digit9);
        Assert.Equal(1f, rect.Opacity);
        Assert.Equal(Vector2.Zero, rect.Position);
    }

    [Fact]
    public void With_reduced_motion_a_screen_is_simply_there()
    {
        var settings = new ModuleSettings();
        settings.Player.Change(s => s with { ReducedMotion = true });
        // Registered before the panel is activated, so the preference is in place when the
        // transition begins. One 0.02 s frame is far too short for a normal fade, so full opacity
        // then means it was skipped.
        runner.Runtime.Services.Set(settings);
        screen.SetActive(true);
        runner.Step();
        Assert.Equal(1f, rect.Opacity);
        Assert.Equal(Vector2.Zero, rect.Position);
    }
}
