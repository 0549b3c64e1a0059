using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Input;

namespace Cancha.Platform.UI;

/// <summary>
/// Lays out the canvases, finds what the pointer is over, turns a press and release on the same button into
/// a click, and moves the keyboard focus (Tab and arrows move between buttons, Enter clicks).
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<UiElement> drawList = new();
    private readonly List<Canvas> canvases = new();
    private Button? pressedButton;
    private Slider? draggedSlider;
    private long escapeTakenFrame = -1;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The button that Enter clicks; moved with Tab and the arrow keys.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Clicks served since the start, for tests and the automation script.</summary>
    public long ClickCount { get; internal set; }

    /// <summary>Shown elements in drawing order (back to front), from the last layout pass.</summary>
    public IReadOnlyList<UiElement> DrawList => drawList;

    public void Focus(Button? b) => Focused = b;

    /// <summary>While this object is shown, Left and Right belong to it (a video's timeline) and do not move the focus.</summary>
    public SceneObject? SideArrowsOwner { get; set; }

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
            LayoutTree(canvas.Object, new RectangleF(0, 0, w, h), canvas.Scale, h);
        }
    }

    private void LayoutTree(SceneObject o, RectangleF parentUp, float scale, int screenHeight)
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
            rect = Place(r, parentUp, scale);
            r.ScreenRect = new RectangleF(rect.X, screenHeight - rect.Y - rect.Height, rect.Width, rect.Height);
        }
        foreach (var c in o.Components)
        {
            if (c is UiElement e && e.IsActive)
            {
                drawList.Add(e);
            }
        }
        foreach (var child in o.Children)
        {
            LayoutTree(child, rect, scale, screenHeight);
        }
    }

    /// <summary>The rectangle (y up, origin bottom-left) of an anchored rect inside its parent's.</summary>
    public static RectangleF Place(UiRect r, RectangleF parentUp, float scale)
    {
        var aMin = new Vector2(parentUp.X + r.AnchorMin.X * parentUp.Width, parentUp.Y + r.AnchorMin.Y * parentUp.Height);
        var aMax = new Vector2(parentUp.X + r.AnchorMax.X * parentUp.Width, parentUp.Y + r.AnchorMax.Y * parentUp.Height);
        var size = aMax - aMin + r.Size * scale;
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
        if (input.PointerPressed)
        {
            pressedButton = hit as Button;
            if (pressedButton is { Interactable: true })
            {
                pressedButton.Pressed = true;
            }
            else
            {
                pressedButton = null;
            }
            draggedSlider = hit as Slider;
        }
        if (draggedSlider is not null && input.PointerHeld)
        {
            var r = draggedSlider.ScreenRect;
            if (r.Width > 0)
            {
                var f = Math.Clamp((point.X - r.X) / r.Width, 0, 1);
                draggedSlider.Value = draggedSlider.MinValue + f * (draggedSlider.MaxValue - draggedSlider.MinValue);
            }
        }
        if (input.PointerReleased)
        {
            var b = pressedButton;
            pressedButton = null;
            draggedSlider = null;
            if (b is not null)
            {
                b.Pressed = false;
                if (b == hit && b.IsShown)
                {
                    Focused = null;
                    Call(b);
                }
            }
        }
        HandleKeys(input);
    }

    private void HandleKeys(InputState input)
    {
        var back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        var sideArrows = SideArrowsOwner is not { ActiveInHierarchy: true, IsLive: true };
        int step = 0;
        if (input.KeyPressed(Key.Tab))
        {
            step = back ? -1 : 1;
        }
        else if (input.KeyPressed(Key.Down) || (sideArrows && input.KeyPressed(Key.Right)))
        {
            step = 1;
        }
        else if (input.KeyPressed(Key.Up) || (sideArrows && input.KeyPressed(Key.Left)))
        {
            step = -1;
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
        if (Focused is not null && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)))
        {
            Call(Focused);
        }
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
