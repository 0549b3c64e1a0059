using System.Numerics;

namespace Cancha.Platform.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Enter, Tab, Space, Backspace, Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What an input source reports once a frame: what is held now, where the pointer is (window pixels, top-left origin), the screen size.</summary>
public sealed class InputSample
{
    public Vector2 PointerWindowPosition;
    public bool PointerPresent = true;
    public readonly bool[] ButtonsHeld = new bool[3];
    public readonly HashSet<Key> KeysHeld = new();
    public float Wheel;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public bool Focused = true;
}

/// <summary>The source of input: the window's devices, or a script.</summary>
public interface IInputSource
{
    void Sample(InputSample into);

    /// <summary>Applies the pointer lock that the program asked for (hidden and held in place).</summary>
    void SetPointerLocked(bool locked)
    {
    }
}

/// <summary>
/// Input as the components see it during one frame: held state, what went down or up in this frame, the
/// pointer in screen pixels with the origin at the bottom-left, named axes, the wheel and the screen size.
/// </summary>
public sealed class InputState
{
    private readonly IInputSource source;
    private readonly InputSample now = new();
    private readonly bool[] buttonsBefore = new bool[3];
    private readonly HashSet<Key> keysBefore = new();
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

    public bool PointerPressed => now.ButtonsHeld[0] && !buttonsBefore[0];

    public bool PointerReleased => !now.ButtonsHeld[0] && buttonsBefore[0];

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

    public bool ButtonPressed(MouseButton b) => now.ButtonsHeld[(int)b] && !buttonsBefore[(int)b];

    public bool ButtonReleased(MouseButton b) => !now.ButtonsHeld[(int)b] && buttonsBefore[(int)b];

    public bool KeyHeld(Key k) => now.KeysHeld.Contains(k);

    public bool KeyPressed(Key k) => now.KeysHeld.Contains(k) && !keysBefore.Contains(k);

    public bool KeyReleased(Key k) => !now.KeysHeld.Contains(k) && keysBefore.Contains(k);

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
        source.Sample(now);
        PointerDelta = first ? Vector2.Zero : now.PointerWindowPosition - pointerBefore;
        first = false;
    }
}

/// <summary>
/// Input driven by code: tests and the automation script set what is held and where the pointer is; the
/// runtime derives presses and releases frame by frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<Key> keys = new();
    private Vector2 pointer;
    private float wheel;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool Focused { get; set; } = true;

    public bool PointerLocked { get; private set; }

    /// <summary>Moves the pointer to window pixels (top-left origin).</summary>
    public void MoveTo(float x, float y) => pointer = new Vector2(x, y);

    /// <summary>Moves the pointer to screen pixels with the origin at the bottom-left.</summary>
    public void MoveToScreen(float x, float y) => pointer = new Vector2(x, ScreenHeight - y);

    public void Press(MouseButton b = MouseButton.Left) => buttons[(int)b] = true;

    public void Release(MouseButton b = MouseButton.Left) => buttons[(int)b] = false;

    public void KeyDown(Key k) => keys.Add(k);

    public void KeyUp(Key k) => keys.Remove(k);

    public void Scroll(float amount) => wheel += amount;

    public void Sample(InputSample into)
    {
        into.PointerWindowPosition = pointer;
        Array.Copy(buttons, into.ButtonsHeld, 3);
        into.KeysHeld.Clear();
        into.KeysHeld.UnionWith(keys);
        into.Wheel = wheel;
        wheel = 0;
        into.ScreenWidth = ScreenWidth;
        into.ScreenHeight = ScreenHeight;
        into.Focused = Focused;
    }

    public void SetPointerLocked(bool locked) => PointerLocked = locked;
}
