using System.Numerics;

namespace Cancha.Platform.Input;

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

    /// <summary>Some key went down in this frame, or a mouse button did.</summary>
    public bool AnyPressed
    {
        get
        {
            if (PointerPressed || ButtonPressed(MouseButton.Right) || ButtonPressed(MouseButton.Middle))
            {
                return true;
            }
            foreach (var k in now.KeysHeld)
            {
                if (!keysBefore.Contains(k))
                {
                    return true;
                }
            }
            return false;
        }
    }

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
