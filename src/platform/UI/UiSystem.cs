using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Input;

namespace Cancha.Platform.UI;

/// <summary>
/// Lays out the canvases, finds what the pointer is over, turns a press and release on the same button into
/// a click (every press and release of the frame, in order), and moves the keyboard focus (Tab and arrows move
/// between buttons, Enter clicks). A control takes no press in its first <see cref="PressDelaySeconds"/> on
/// screen, so a quick second click never lands on what the first one opened.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<UiElement> drawList = new();
    private readonly List<Canvas> canvases = new();
    private Button? pressedButton;
    private Slider? draggedSlider;
    private long escapeTakenFrame = -1;
    private Dictionary<UiElement, double> shownSince = new();
    private Dictionary<UiElement, double> shownSinceNext = new();

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The button that Enter clicks; moved with Tab and the arrow keys.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Clicks served since the start, for tests and the automation script.</summary>
    public long ClickCount { get; internal set; }

    /// <summary>Shown elements in drawing order (back to front), from the last layout pass.</summary>
    public IReadOnlyList<UiElement> DrawList => drawList;

    /// <summary>
    /// Writes the shown controls to the log each time they settle into a new layout (unchanged for
    /// <see cref="PressDelaySeconds"/>), one line each,
    /// "layout: NAME X Y W H" in window pixels, for test drivers and accessibility tools outside the program.
    /// </summary>
    public bool LogLayout { get; set; }

    private string settledLayout = "";
    private string lastLayout = "";
    private double lastLayoutChange;

    /// <summary>Seconds a control must have been on screen before it takes a press: no one can aim at it sooner.</summary>
    public const double PressDelaySeconds = 0.3;

    public void Focus(Button? b) => Focused = b;

    /// <summary>While this object is shown, Left and Right belong to it (a video's timeline) and do not move the focus.</summary>
    public SceneObject? SideArrowsOwner { get; set; }

    /// <summary>
    /// How much larger than its size every label is drawn (the player's text size: 1, 1.25, 1.5). Text wraps
    /// within its rectangle and is drawn smaller again only where the lines would not fit in it.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Draws panels opaque, buttons dark with a light edge, and faint text light (the player's high contrast).</summary>
    public bool HighContrast { get; set; }

    /// <summary>
    /// While set and shown, the arrows, Space and Enter belong to it (a game steering with them), not to the
    /// focus: Tab still moves it.
    /// </summary>
    public SceneObject? ArrowKeysOwner { get; set; }

    /// <summary>Whether the element has been shown long enough to take a press or Enter.</summary>
    public bool TakesPress(UiElement e) => shownSince.TryGetValue(e, out var t) && runtime.Clock.RealTime - t >= PressDelaySeconds - 1e-6;

    /// <summary>The topmost shown prompt or overlay from the last layout pass, or null: it holds the keyboard.</summary>
    public SceneObject? ActiveModal { get; private set; }

    /// <summary>
    /// Whether Escape was pressed this frame for <paramref name="asker"/>'s screen to act on: once per frame,
    /// and, while a prompt or overlay shows, only for what sits under it.
    /// </summary>
    public bool TakeEscape(SceneObject asker)
    {
        // in a runtime's first frame a held Escape is most likely the one that closed the screen before it
        if (!runtime.Input.KeyPressed(Key.Escape) || escapeTakenFrame == runtime.Clock.FrameCount || runtime.Clock.FrameCount <= 1)
        {
            return false;
        }
        if (ActiveModal is { } modal && !IsUnder(asker, modal))
        {
            return false;
        }
        escapeTakenFrame = runtime.Clock.FrameCount;
        runtime.Input.TakeKeyPress(Key.Escape);
        return true;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Computes every shown element's window rectangle and the drawing order.</summary>
    public void Layout()
    {
        drawList.Clear();
        ActiveModal = null;
        var w = runtime.Input.ScreenWidth;
        var h = runtime.Input.ScreenHeight;
        canvases.Clear();
        runtime.CollectActive(canvases);
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order));
        foreach (var canvas in canvases)
        {
            canvas.Scale = Math.Min(w / canvas.ReferenceWidth, h / canvas.ReferenceHeight);
            // y-up rectangle of the whole window
            LayoutTree(canvas.Object, new RectangleF(0, 0, w, h), canvas.Scale, h, Math.Clamp(canvas.Opacity, 0, 1));
        }
        // when each shown element appeared; one that left the screen and came back starts again
        var now = runtime.Clock.RealTime;
        shownSinceNext.Clear();
        foreach (var e in drawList)
        {
            shownSinceNext[e] = shownSince.TryGetValue(e, out var t) ? t : now;
        }
        (shownSince, shownSinceNext) = (shownSinceNext, shownSince);
        if (LogLayout)
        {
            WriteLayout();
        }
    }

    /// <summary>
    /// The shown controls once they have stood still for <see cref="PressDelaySeconds"/>, when a person could aim
    /// at them (a screen sliding in is not logged on its way).
    /// </summary>
    private void WriteLayout()
    {
        var lines = new System.Text.StringBuilder();
        foreach (var e in drawList)
        {
            if (e is Button { Interactable: true } or Slider { Interactable: true })
            {
                var r = e.ScreenRect;
                lines.Append(System.Globalization.CultureInfo.InvariantCulture, $"layout: {e.Object.Name} {(int)MathF.Round(r.X)} {(int)MathF.Round(r.Y)} {(int)MathF.Round(r.Width)} {(int)MathF.Round(r.Height)}\n");
            }
        }
        var now = lines.ToString();
        if (now != lastLayout)
        {
            lastLayoutChange = runtime.Clock.RealTime;
        }
        else if (now != settledLayout && runtime.Clock.RealTime - lastLayoutChange >= PressDelaySeconds - 1e-6)
        {
            settledLayout = now;
            foreach (var line in now.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                runtime.Log.Notice(line);
            }
        }
        lastLayout = now;
    }

    private void LayoutTree(SceneObject o, RectangleF parentUp, float scale, int screenHeight, float opacity)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        if (o.Find<ModalScope>() is { IsActive: true })
        {
            // later in drawing order is on top
            ActiveModal = o;
        }
        var rect = parentUp;
        var r = o.Find<UiRect>();
        if (r is not null)
        {
            // a rectangle of its own scale is placed in its parent's and sized, with all under it, in its own
            var own = r.Scale > 0 && float.IsFinite(r.Scale) ? scale * r.Scale : scale;
            rect = Place(r, parentUp, scale, own);
            scale = own;
            r.ScreenRect = new RectangleF(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);
            opacity *= Math.Clamp(r.Opacity, 0, 1);
        }
        foreach (var c in o.Components)
        {
            if (c is UiElement e && e.IsActive)
            {
                e.Opacity = opacity;
                e.LayoutScale = scale;
                drawList.Add(e);
            }
        }
        foreach (var child in o.Children)
        {
            LayoutTree(child, rect, scale, screenHeight, opacity);
        }
    }

    /// <summary>The rectangle (y up, origin bottom-left) of an anchored rect inside its parent's.</summary>
    public static RectangleF Place(UiRect r, RectangleF parentUp, float scale) => Place(r, parentUp, scale, scale);

    /// <summary>The same, its offset in the parent's scale and its size in a scale of its own.</summary>
    public static RectangleF Place(UiRect r, RectangleF parentUp, float scale, float sizeScale)
    {
        var aMin = new Vector2(parentUp.X + r.AnchorMin.X * parentUp.Width, parentUp.Y + r.AnchorMin.Y * parentUp.Height);
        var aMax = new Vector2(parentUp.X + r.AnchorMax.X * parentUp.Width, parentUp.Y + r.AnchorMax.Y * parentUp.Height);
        var size = aMax - aMin + r.Size * sizeScale;
        size = Vector2.Max(size, Vector2.Zero);
        var anchorPoint = aMin + (aMax - aMin) * r.Pivot;
        var pivotPoint = anchorPoint + r.Position * scale;
        var min = pivotPoint - size * r.Pivot;
        return new RectangleF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The topmost element under a window point that takes the pointer.</summary>
    public UiElement? HitTest(Vector2 windowPoint)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (e is not (Button or Slider { Interactable: true }) && !e.BlocksPointer)
            {
                continue;
            }
            if (e.IsActive && e.ScreenRect.Contains(windowPoint.X, windowPoint.Y))
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>Shown, interactable buttons in drawing order.</summary>
    public IEnumerable<Button> ShownButtons() => drawList.OfType<Button>().Where(b => b.Interactable && b.IsActive);

    /// <summary>
    /// The shown element whose object name or text is <paramref name="text"/>: a button first, then any
    /// element; for scripts and tests.
    /// </summary>
    public UiElement? FindShown(string text)
    {
        UiElement? any = null;
        foreach (var e in drawList)
        {
            if (!e.IsActive)
            {
                continue;
            }
            var match = e.Object.Name == text || (e is Button b && b.Text == text) || (e is Label l && l.Text == text);
            if (!match)
            {
                continue;
            }
            if (e is Button)
            {
                return e;
            }
            if (e is Label && e.Object.FindInParents<Button>() is { } owner && owner.IsActive)
            {
                return owner;
            }
            any ??= e;
        }
        return any;
    }

    internal void HandleInput()
    {
        // rectangles are from the previous frame's layout: what the user saw when they clicked
        var input = runtime.Input;
        var point = input.PointerWindowPosition;
        var hit = HitTest(point);
        foreach (var b in drawList.OfType<Button>())
        {
            b.Hovered = b == hit && b.Interactable;
        }
        foreach (var e in input.Events)
        {
            if (e.IsPointer && e.Button == MouseButton.Left)
            {
                HandlePointer(e);
            }
        }
        if (draggedSlider is not null && input.PointerHeld)
        {
            Drag(draggedSlider, point);
        }
        HandleKeys(input);
        // after the keys, so a focus moved this frame shows this frame
        var step = runtime.Clock.RealFrameStep;
        foreach (var b in drawList)
        {
            if (b is Button button)
            {
                button.Respond(step);
            }
        }
    }

    private void HandlePointer(InputEvent e)
    {
        // a click may have changed the screen since the last layout: what it hid takes nothing more, and what
        // it showed is not laid out (nor seen) yet
        var hit = HitTest(e.Position);
        if (e.Kind == InputEventKind.ButtonDown)
        {
            if (pressedButton is not null)
            {
                pressedButton.Pressed = false;
            }
            pressedButton = hit is Button { Interactable: true } b && TakesPress(b) ? b : null;
            if (pressedButton is not null)
            {
                pressedButton.Pressed = true;
            }
            draggedSlider = hit is Slider s && TakesPress(s) ? s : null;
            return;
        }
        var pressed = pressedButton;
        var slider = draggedSlider;
        pressedButton = null;
        draggedSlider = null;
        if (slider is not null && slider.IsShown)
        {
            Drag(slider, e.Position);
        }
        if (pressed is not null)
        {
            pressed.Pressed = false;
            if (pressed == hit && pressed.IsShown)
            {
                Focused = null;
                Call(pressed);
            }
        }
    }

    private static void Drag(Slider slider, Vector2 point)
    {
        var r = slider.ScreenRect;
        if (r.Width > 0)
        {
            var f = Math.Clamp((point.X - r.X) / r.Width, 0, 1);
            slider.Value = slider.MinValue + f * (slider.MaxValue - slider.MinValue);
        }
    }

    private void HandleKeys(InputState input)
    {
        var back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        var arrowsTaken = ArrowKeysOwner is { ActiveInHierarchy: true, IsLive: true } owner && (ActiveModal is null || IsUnder(owner, ActiveModal));
        // Alt+Enter is the window's, for full screen
        var alt = input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        // two quick taps between frames move the focus twice
        var step = input.KeyPressCount(Key.Tab) * (back ? -1 : 1);
        if (!arrowsTaken)
        {
            var sideArrows = SideArrowsOwner is not { ActiveInHierarchy: true, IsLive: true } ? 1 : 0;
            step += input.KeyPressCount(Key.Down) + sideArrows * input.KeyPressCount(Key.Right)
                - input.KeyPressCount(Key.Up) - sideArrows * input.KeyPressCount(Key.Left);
        }
        if (ActiveModal is { } modal && Focused is not null && !IsUnder(Focused.Object, modal))
        {
            // focus never stays on a control behind an open prompt
            Focused = null;
        }
        if (step != 0)
        {
            var buttons = ShownButtons().Where(b => ActiveModal is null || IsUnder(b.Object, ActiveModal)).ToList();
            if (buttons.Count > 0)
            {
                var i = Focused is null ? (step > 0 ? -1 : buttons.Count) : buttons.IndexOf(Focused);
                i = ((i + step) % buttons.Count + buttons.Count) % buttons.Count;
                Focused = buttons[i];
            }
        }
        if (Focused is not null && !(Focused.IsShown && Focused.Interactable))
        {
            Focused = null;
        }
        if (arrowsTaken || alt || (!input.KeyPressed(Key.Enter) && !input.KeyPressed(Key.Space)))
        {
            return;
        }
        // Enter on an open prompt with nothing focused presses its default button
        var target = Focused;
        if (target is null && input.KeyPressed(Key.Enter) && ActiveModal?.Find<ModalScope>()?.DefaultButton is { } d && d.IsShown && d.Interactable)
        {
            target = d;
        }
        if (target is null || !TakesPress(target))
        {
            return;
        }
        input.TakeKeyPress(Key.Enter);
        input.TakeKeyPress(Key.Space);
        Call(target);
    }

    private void Call(Button b)
    {
        try
        {
            b.Click();
        }
        catch (Exception ex)
        {
            runtime.Log.Exception($"click on '{b.Object.Name}'", ex);
        }
    }
}
