/*
 * Checks the UI system through a headless window: clicks, focus keys, prompts, layout and layout
 * logging. Tests build controls on the canvas made by the constructor, send input through the
 * runner, and read back handler effects, `ScreenRect` values or log lines. Changes to controls and
 * queued input show after a frame has run, so `runner.Step()` comes between acting and asserting.
 * `runner.Tap` and `runner.Click` run the frames they need themselves. Expected pixel values rest
 * on a window of 1280 x 720, where the canvas scale is 1, unless a test sets another size.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Input;
using Cancha.Platform.UI;

namespace Cancha.Platform.Tests.Behavior;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly SceneObject canvas;
    /// <summary>
    /// Counted up by the button handlers. xUnit makes a new instance for each case, so it starts at
    /// 0.
    /// </summary>
    private int clicks;

    public UiTests()
    {
        var scene = runner.LoadEmptyScene();
        canvas = scene.CreateCanvas("canvas").Object;
    }

    public void Dispose() => runner.Dispose();

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_press_and_release_on_a_button_clicks_it_once_unless_it_is_not_interactable(bool interactable, int expected)
    {
        var b = canvas.CreateButton("ok", "Aceptar", Vector2.Zero, new Vector2(200, 60), () => clicks++);
        b.Interactable = interactable;
        // True for the disabled button too: the result tells that the text was found and clicked
        // at, not that a handler ran.
        Assert.True(runner.Click("Aceptar"));
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_press_that_is_released_elsewhere_is_no_click_and_a_panel_on_top_takes_the_pointer()
    {
        canvas.CreateButton("ok", "Aceptar", Vector2.Zero, new Vector2(200, 60), () => clicks++);
        runner.Step();
        runner.Input.MoveTo(640, 360);
        runner.Step();
        runner.Input.Press();
        runner.Step();
        // The pointer leaves before the release within the same frame, so press and release fall
        // on different places.
        runner.Input.MoveTo(10, 10);
        runner.Input.Release();
        runner.Step();
        Assert.Equal(0, clicks);

        // Created after the button, so it is drawn over it and is what the pointer meets at the
        // centre.
        canvas.CreatePanel("cover", System.Drawing.Color.Black);
        runner.Step();
        runner.Input.MoveTo(640, 360);
        runner.Input.Press();
        runner.Step();
        runner.Input.Release();
        runner.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_handler_finds_a_component_made_since_the_last_frame_already_started()
    {
        Component? made = null;
        // Stays null if the handler never runs, and `Assert.True` fails on null as well as on
        // false.
        bool? startedWhenClicked = null;
        // The lambda reads `made` when the click comes, so it may be assigned after the button is
        // built.
        canvas.CreateButton("ok", "Aceptar", Vector2.Zero, new Vector2(200, 60), () => startedWhenClicked = made!.IsStarted);
        runner.RunFor(UiSystem.PressDelaySeconds);
        runner.Input.MoveTo(640, 360);
        runner.Input.Press();
        runner.Step();
        // Made between press and release with no frame in between, so the coming step has to start
        // it before it delivers the click.
        made = runner.Runtime.CreateObject("late").Add<Marker>();
        runner.Input.Release();
        runner.Step();
        Assert.True(startedWhenClicked);
    }

    /// <summary>
    /// Has no steps of its own; it exists so that `IsStarted` can be read.
    /// </summary>
    public sealed class Marker : Component
    {
    }

    [Fact]
    public void Tab_and_arrows_move_the_focus_between_shown_buttons_and_enter_clicks()
    {
        var hits = new List<string>();
        canvas.CreateButton("a", "A", new Vector2(0, 100), new Vector2(100, 40), () => hits.Add("a"));
        var hidden = canvas.CreateButton("h", "H", new Vector2(0, 0), new Vector2(100, 40), () => hits.Add("h"));
        // Hidden halfway between the two others, so Down from "a" has to pass over it to reach
        // "b".
        hidden.Object.SetActive(false);
        canvas.CreateButton("b", "B", new Vector2(0, -100), new Vector2(100, 40), () => hits.Add("b"));
        runner.RunFor(UiSystem.PressDelaySeconds);

        runner.Tap(Key.Tab);
        runner.Tap(Key.Enter);
        runner.Tap(Key.Down);
        runner.Tap(Key.Enter);
        runner.Tap(Key.Down);
        runner.Tap(Key.Enter);
        // Tab focuses "a" and Enter clicks it, Down goes to "b", and Down from the lowest button
        // wraps round to "a".
        Assert.Equal(new[] { "a", "b", "a" }, hits);
    }

    [Theory]
    // window size, expected rectangle of a 200x100 box anchored top-right at (-20, -20) with its pivot at its top-right
    [InlineData(1280, 720, 1060, 20, 200, 100)]
    [InlineData(640, 360, 530, 10, 100, 50)]
    [InlineData(1280, 1440, 1060, 20, 200, 100)]
    public void Anchored_rectangles_follow_the_window_size(int w, int h, float x, float y, float rw, float rh)
    {
        // The size must be set before the step that lays out the box.
        runner.Input.ScreenWidth = w;
        runner.Input.ScreenHeight = h;
        var box = canvas.CreateRect("box", new Vector2(-20, -20), new Vector2(200, 100), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        box.Add<Image>();
        runner.Step();
        var r = box.Require<UiRect>().ScreenRect;
        // At 640 x 360 the scale is 0.5, so x = 640 - (20 + 200) * 0.5 = 530 and y = 20 * 0.5 =
        // 10. At 1280 x 1440 the scale stays 1: extra height alone enlarges nothing. Positions
        // count upwards on the canvas but downwards on the screen, so -20 ends up 20 below the
        // top.
        Assert.Equal((x, y, rw, rh), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void An_open_prompt_holds_Tab_Enter_and_Escape_and_gives_them_back_when_it_closes()
    {
        var behind = canvas.CreateButton("behind", "Detrás", new Vector2(0, 200), new Vector2(200, 60), () => clicks++);
        var escapes = new List<string>();
        canvas.Add<EscapeKey>().OnEscape.Add(() => escapes.Add("screen"));
        var prompt = canvas.CreatePanel("prompt", System.Drawing.Color.Black);
        prompt.Add<ModalScope>();
        prompt.Add<EscapeKey>().OnEscape.Add(() => escapes.Add("prompt"));
        prompt.CreateButton("yes", "Sí", new Vector2(-120, 0), new Vector2(200, 60));
        prompt.CreateButton("no", "No", new Vector2(120, 0), new Vector2(200, 60));
        runner.Step();
        // Focus is put on a button outside the prompt on purpose: the first Tab must still land
        // inside it.
        runner.Runtime.Ui.Focus(behind);

        var focused = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            runner.Tap(Key.Tab);
            focused.Add(runner.Runtime.Ui.Focused?.Object.Name);
        }
        Assert.Equal(["yes", "no", "yes", "no"], focused);
        // The focus is on "no", which has no handler, so a count above 0 could only come from the
        // button behind.
        runner.Tap(Key.Enter);
        Assert.Equal(0, clicks);
        runner.Tap(Key.Escape);
        // Both `EscapeKey` components are active, yet the open prompt's is the one that hears the
        // key.
        Assert.Equal(["prompt"], escapes);

        prompt.SetActive(false);
        runner.Step();
        runner.Tap(Key.Escape);
        Assert.Equal(["prompt", "screen"], escapes);
        runner.Tap(Key.Tab);
        // With the prompt hidden, "behind" is the one button left to focus.
        Assert.Same(behind, runner.Runtime.Ui.Focused);
    }

    [Fact]
    public void A_scaled_rectangle_shrinks_with_all_under_it_about_its_pivot_and_fades_into_its_children()
    {
        var card = canvas.CreateRect("card", new System.Numerics.Vector2(100, 0), new System.Numerics.Vector2(400, 200));
        var rect = card.Require<UiRect>();
        rect.Scale = 0.5f;
        rect.Opacity = 0.5f;
        // The offset of 80 up becomes 40 and the size becomes 100 x 20, so the label is centred at
        // (740, 320) with its corner at (690, 310).
        var label = card.CreateLabel("text", "Hola", new System.Numerics.Vector2(0, 80), new System.Numerics.Vector2(200, 40), 28);
        runner.Step();
        // its place is in the canvas's scale (1 at 1280 x 720): centred at (740, 360), half its size
        Assert.Equal(new System.Drawing.RectangleF(640, 310, 200, 100), rect.ScreenRect);
        // a child's offset and size are halved with it, and so is its text
        Assert.Equal(new System.Drawing.RectangleF(690, 310, 100, 20), label.ScreenRect);
        Assert.Equal(0.5f, label.LayoutScale);
        // Nothing was set on the label itself: the value read here includes what it inherits from
        // the card.
        Assert.Equal(0.5f, label.Opacity);
    }

    [Fact]
    public void With_layout_logging_each_settled_layout_lists_its_shown_controls_once_in_window_pixels()
    {
        runner.Runtime.Ui.LogLayout = true;
        var b = canvas.CreateButton("ok", "Aceptar", Vector2.Zero, new Vector2(200, 60));
        var other = canvas.CreateButton("other", "Otro", new Vector2(0, -200), new Vector2(200, 60));
        // A caption takes no presses, so no layout line is expected for it.
        canvas.CreateLabel("caption", "Sólo texto", new Vector2(0, 200), new Vector2(200, 40), 20);
        // The extra 0.1 s goes safely past the delay, so that the layout counts as settled.
        runner.RunFor(UiSystem.PressDelaySeconds + 0.1);
        Assert.Equal(["layout: ok 540 330 200 60", "layout: other 540 530 200 60"], runner.Log.Lines.Where(l => l.StartsWith("layout: ", StringComparison.Ordinal)));

        // a control that moves is logged where it comes to rest, not on its way there
        other.Object.SetActive(false);
        var rect = b.Object.Require<UiRect>();
        for (var i = 1; i <= 3; i++)
        {
            // Three moves in three frames, to 10, 20 and 30; only the last may be logged.
            rect.Position = new Vector2(10 * i, 0);
            runner.Step();
        }
        runner.RunFor(UiSystem.PressDelaySeconds + 0.1);
        // `Lines` keeps the earlier entries, so one new line is expected: 540 + 30 = 570. Hiding
        // "other" adds none.
        Assert.Equal(["layout: ok 540 330 200 60", "layout: other 540 530 200 60", "layout: ok 570 330 200 60"], runner.Log.Lines.Where(l => l.StartsWith("layout: ", StringComparison.Ordinal)));
    }
}
