/*
 * Drives the headless runner with queued mouse and key input and checks what buttons, focus and
 * prompts make of it. Input queued through `runner.Input` waits until `runner.Step()` runs a
 * frame, so several clicks before one step arrive together. The constructor gives each test a
 * fresh empty scene with a canvas to hang buttons on. Tests that need a button to respond first
 * run past `UiSystem.PressDelaySeconds`. The last test leaves that runner aside and drives a
 * `Runtime` of its own from `HeldOnly`.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.UI;

namespace Cancha.Platform.Tests.Behavior;

/// <summary>
/// Presses and releases as the window system delivers them: several between two frames, a click that opens
/// the next screen, keys held across a change.
/// </summary>
public sealed class InputEventTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly SceneObject canvas;

    public InputEventTests()
    {
        var scene = runner.LoadEmptyScene();
        canvas = scene.CreateCanvas("canvas").Object;
    }

    public void Dispose() => runner.Dispose();

    public static TheoryData<int> ClicksInOneFrame => new() { 1, 2, 5 };

    [Theory]
    [MemberData(nameof(ClicksInOneFrame))]
    public void Every_click_between_two_frames_reaches_the_button_and_every_key_tap_moves_the_focus(int n)
    {
        var clicks = 0;
        canvas.CreateButton("ok", "Aceptar", Vector2.Zero, new Vector2(200, 60), () => clicks++);
        for (var i = 0; i < 8; i++)
        {
            // The column spans x 290 to 390 in the window, clear of the pointer at 640, so the
            // clicks can hit "ok" alone. Eight buttons are more than five taps can walk through,
            // so the focus does not wrap.
            canvas.CreateButton($"b{i}", $"B{i}", new Vector2(-300, 300 - i * 70), new Vector2(100, 60));
        }
        // A button ignores presses in its first moments, so without this wait the clicks would be
        // lost.
        runner.RunFor(UiSystem.PressDelaySeconds);
        // The middle of the 1280 x 720 window, where a button placed at `Vector2.Zero` is centred.
        runner.Input.MoveTo(640, 360);
        for (var i = 0; i < n; i++)
        {
            runner.Input.Click();
            runner.Input.Tap(Key.Tab);
        }
        runner.Step();

        // A handler that looked at the button state once a frame would count 1 here, whatever n
        // is.
        Assert.Equal(n, clicks);
        // the focus moved once a tap, in drawing order: "ok" first, then the column
        Assert.Equal(n == 1 ? "ok" : $"b{n - 2}", runner.Runtime.Ui.Focused?.Object.Name);
        // A round queues four events: button down, button up, key down, key up. With n = 5 one
        // frame holds 20.
        Assert.Equal(n * 4, runner.Runtime.Input.Events.Count);
        Assert.Equal(InputEventKind.ButtonDown, runner.Runtime.Input.Events[0].Kind);
        Assert.Equal(InputEventKind.ButtonUp, runner.Runtime.Input.Events[1].Kind);
    }

    [Fact]
    public void A_burst_of_clicks_never_lands_on_the_screen_that_the_first_click_opened()
    {
        var answered = 0;
        var second = canvas.CreatePanel("question");
        second.CreateButton("answer", "Respuesta", Vector2.Zero, new Vector2(300, 80), () => answered++);
        // Both buttons sit at the same place, so the pointer never has to move: whichever panel is
        // shown is under it.
        second.SetActive(false);
        var first = canvas.CreatePanel("clubs");
        first.CreateButton("club", "Club", Vector2.Zero, new Vector2(300, 80), () =>
        {
            first.SetActive(false);
            second.SetActive(true);
        });
        runner.RunFor(UiSystem.PressDelaySeconds);
        runner.Input.MoveTo(640, 360);

        // a triple click between two frames, then two more quick clicks over the new screen's first frames
        runner.Input.Click();
        runner.Input.Click();
        runner.Input.Click();
        runner.Step();
        Assert.True(second.ActiveInHierarchy);
        // The new panel has been shown for a frame or so, less than the delay, so this click must
        // not answer.
        runner.Input.Click();
        runner.Step();
        runner.Input.Press();
        runner.Step();
        // The delay runs out while the button is still held down, so the release alone comes in
        // time.
        runner.RunFor(UiSystem.PressDelaySeconds);
        // a press that began while the answer was too new to take it is no click when let go later
        runner.Input.Release();
        runner.Step();
        Assert.Equal(0, answered);

        // A whole click, press included, after the delay: the same button now takes it.
        runner.Input.Click();
        runner.Step();
        Assert.Equal(1, answered);
    }

    [Fact]
    public void Enter_presses_an_open_prompts_default_button_but_not_in_its_first_moments()
    {
        var choices = new List<string>();
        var prompt = canvas.CreatePanel("prompt", System.Drawing.Color.Black);
        var scope = prompt.Add<ModalScope>();
        prompt.CreateButton("yes", "Sí", new Vector2(-120, 0), new Vector2(200, 60), () => choices.Add("yes"));
        // "yes" is created first, so getting "no" below shows that the default button decides, not
        // the drawing order.
        scope.DefaultButton = prompt.CreateButton("no", "No", new Vector2(120, 0), new Vector2(200, 60), () => choices.Add("no"));
        runner.Step();

        runner.Tap(Key.Enter);
        Assert.Empty(choices);
        runner.RunFor(UiSystem.PressDelaySeconds);
        runner.Tap(Key.Enter);
        Assert.Equal(["no"], choices);
    }

    [Fact]
    public void A_key_held_when_a_runtime_first_reads_input_is_no_press_and_a_source_without_events_still_gives_edges()
    {
        var source = new HeldOnly();
        // Key and button are down before the first frame, as when a new runtime takes over while
        // the user still holds them.
        source.Keys.Add(Key.Escape);
        source.Buttons[0] = true;
        using var r = new Runtime(new RuntimeOptions { InputSource = source, TimeSource = new Timing.ManualTimeSource() });
        r.RunFrame();
        Assert.False(r.Input.KeyPressed(Key.Escape));
        Assert.False(r.Input.PointerPressed);
        Assert.True(r.Input.KeyHeld(Key.Escape));

        source.Keys.Clear();
        source.Buttons[0] = false;
        // Held in the last sample and absent from this one makes a release, though no event was
        // sent.
        r.RunFrame();
        Assert.True(r.Input.KeyReleased(Key.Escape));
        Assert.True(r.Input.PointerReleased);
        source.Keys.Add(Key.Enter);
        r.RunFrame();
        Assert.True(r.Input.KeyPressed(Key.Enter));
        // Taking the press uses it up: a later reader in the same frame no longer sees it.
        Assert.True(r.Input.TakeKeyPress(Key.Enter));
        Assert.False(r.Input.KeyPressed(Key.Enter));
    }

    /// <summary>
    /// Reports what is down now and sends no events, so presses and releases have to come from
    /// comparing one sample with the next.
    /// </summary>
    private sealed class HeldOnly : IInputSource
    {
        public readonly HashSet<Key> Keys = new();
        public readonly bool[] Buttons = new bool[3];

        public void Sample(InputSample into)
        {
            // Emptied first, since `UnionWith` only adds: a key let go would otherwise stay held
            // in a sample that is used again.
            into.KeysHeld.Clear();
            into.KeysHeld.UnionWith(Keys);
            Array.Copy(Buttons, into.ButtonsHeld, 3);
        }
    }
}
