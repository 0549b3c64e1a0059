using System.Numerics;

namespace Cancha.Platform.Input;

/// <summary>
/// Input as the components see it during one frame: held state, every press and release of this frame in
/// order (a press and release between two frames is still both), the pointer in screen pixels with the origin
/// at the bottom-left, named axes, the wheel and the screen size.
/// </summary>
public sealed class InputState
{
    private readonly IInputSource source;
    private readonly InputSample now = new();
    private readonly bool[] buttonsBefore = new bool[3];
    private readonly HashSet<Key> keysBefore = new();
    private readonly List<InputEvent> events = new();
    private readonly HashSet<Key> keysTaken = new();
    private Vector2 pointerBefore;
    private bool first = true;
    private bool pointerLocked;

    public InputState(IInputSource source) => this.source = source;

    public IInputSource Source => source;

    public int ScreenWidth => now.ScreenWidth;

    public int ScreenHeight => now.ScreenHeight;

    public bool IsPortrait => now.ScreenHeight > now.ScreenWidth;

    public bool WindowFocused => now.Focused;

    /// <summary>The primary pointer in screen pixels, origin at the bottom-left, y growing upward.</summary>
    public Vector2 PointerPosition => new(now.PointerWindowPosition.X, now.ScreenHeight - now.PointerWindowPosition.Y);

    /// <summary>The primary pointer in window pixels, origin at the top-left (as the UI is laid out).</summary>
    public Vector2 PointerWindowPosition => now.PointerWindowPosition;

    /// <summary>Pointer movement of this frame in window pixels (x right, y down).</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld => now.ButtonsHeld[0];

    /// <summary>The primary button went down at least once this frame (it may be up again already).</summary>
    public bool PointerPressed => ButtonPressed(MouseButton.Left);

    /// <summary>The primary button went up at least once this frame.</summary>
    public bool PointerReleased => ButtonReleased(MouseButton.Left);

    /// <summary>This frame's presses and releases, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    public float WheelDelta => now.Wheel;

    /// <summary>Pixels of pointer movement per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float AxisPixelsPerUnit { get; set; } = 10f;

    public bool PointerLocked
    {
        get => pointerLocked;
        set
        {
            pointerLocked = value;
            source.SetPointerLocked(value);
        }
    }

    public bool ButtonHeld(MouseButton b) => now.ButtonsHeld[(int)b];

    public bool ButtonPressed(MouseButton b) => Any(InputEventKind.ButtonDown, b, Key.None);

    public bool ButtonReleased(MouseButton b) => Any(InputEventKind.ButtonUp, b, Key.None);

    public bool KeyHeld(Key k) => now.KeysHeld.Contains(k);

    /// <summary>The key went down this frame and nothing has taken that press yet.</summary>
    public bool KeyPressed(Key k) => !keysTaken.Contains(k) && Any(InputEventKind.KeyDown, MouseButton.Left, k);

    /// <summary>Some key went down in this frame, or a mouse button did.</summary>
    public bool AnyPressed
    {
        get
        {
            foreach (var e in events)
            {
                if (e.IsDown)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool KeyReleased(Key k) => Any(InputEventKind.KeyUp, MouseButton.Left, k);

    /// <summary>
    /// Takes this frame's press of a key: whatever asks <see cref="KeyPressed"/> later in the frame (a screen
    /// that the press just opened) no longer sees it. False when there was no press to take.
    /// </summary>
    public bool TakeKeyPress(Key k)
    {
        if (!KeyPressed(k))
        {
            return false;
        }
        keysTaken.Add(k);
        return true;
    }

    /// <summary>Number of presses of a key this frame (a quick double tap between two frames is two).</summary>
    public int KeyPressCount(Key k)
    {
        var n = 0;
        foreach (var e in events)
        {
            if (e.Kind == InputEventKind.KeyDown && e.Key == k)
            {
                n++;
            }
        }
        return n;
    }

    private bool Any(InputEventKind kind, MouseButton b, Key k)
    {
        foreach (var e in events)
        {
            if (e.Kind == kind && (e.IsPointer ? e.Button == b : e.Key == k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Named axes: "Mouse X" (right positive) and "Mouse Y" (up positive), from this frame's pointer movement.</summary>
    public float Axis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X / AxisPixelsPerUnit,
        "Mouse Y" => -PointerDelta.Y / AxisPixelsPerUnit,
        "Mouse ScrollWheel" => now.Wheel,
        _ => 0f,
    };

    internal void BeginFrame()
    {
        Array.Copy(now.ButtonsHeld, buttonsBefore, 3);
        keysBefore.Clear();
        keysBefore.UnionWith(now.KeysHeld);
        pointerBefore = now.PointerWindowPosition;
        now.Wheel = 0;
        now.Events.Clear();
        source.Sample(now);
        PointerDelta = first ? Vector2.Zero : now.PointerWindowPosition - pointerBefore;
        events.Clear();
        keysTaken.Clear();
        events.AddRange(now.Events);
        if (!first)
        {
            AddMissingEdges();
        }
        // what is held in the first frame went down before this runtime was shown (the key or click that
        // opened it): it counts as held, never as a press
        first = false;
    }

    /// <summary>
    /// Adds the presses and releases that held state shows but no event reported (a source that knows no
    /// events, or one that missed some), at the end of the frame's events.
    /// </summary>
    private void AddMissingEdges()
    {
        for (var b = 0; b < 3; b++)
        {
            var held = buttonsBefore[b];
            foreach (var e in events)
            {
                if (e.IsPointer && (int)e.Button == b)
                {
                    held = e.IsDown;
                }
            }
            if (held != now.ButtonsHeld[b])
            {
                events.Add(new InputEvent(now.ButtonsHeld[b] ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, now.PointerWindowPosition, (MouseButton)b));
            }
        }
        if (events.Count == 0 && now.KeysHeld.SetEquals(keysBefore))
        {
            return;
        }
        foreach (var k in KeysInPlay())
        {
            var held = keysBefore.Contains(k);
            foreach (var e in events)
            {
                if (!e.IsPointer && e.Key == k)
                {
                    held = e.IsDown;
                }
            }
            if (held != now.KeysHeld.Contains(k))
            {
                events.Add(new InputEvent(held ? InputEventKind.KeyUp : InputEventKind.KeyDown, now.PointerWindowPosition, Key: k));
            }
        }
    }

    private List<Key> KeysInPlay()
    {
        var keys = new List<Key>(keysBefore);
        foreach (var k in now.KeysHeld)
        {
            if (!keysBefore.Contains(k))
            {
                keys.Add(k);
            }
        }
        foreach (var e in events)
        {
            if (!e.IsPointer && !keys.Contains(e.Key))
            {
                keys.Add(e.Key);
            }
        }
        return keys;
    }
}
