using System.Numerics;

namespace Cancha.Platform.Input;

/// <summary>
/// Input driven by code: tests and the automation script press, release and move as a window system would
/// report it; several presses and releases between two frames all reach the next frame, in order.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<Key> keys = new();
    private readonly List<InputEvent> pending = new();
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

    public void Press(MouseButton b = MouseButton.Left)
    {
        if (!buttons[(int)b])
        {
            buttons[(int)b] = true;
            pending.Add(InputEvent.ButtonDown(b, pointer));
        }
    }

    public void Release(MouseButton b = MouseButton.Left)
    {
        if (buttons[(int)b])
        {
            buttons[(int)b] = false;
            pending.Add(InputEvent.ButtonUp(b, pointer));
        }
    }

    /// <summary>A press and release before the next frame, as a quick tap of a touchpad gives.</summary>
    public void Click(MouseButton b = MouseButton.Left)
    {
        Press(b);
        Release(b);
    }

    public void KeyDown(Key k)
    {
        if (keys.Add(k))
        {
            pending.Add(InputEvent.KeyDown(k, pointer));
        }
    }

    public void KeyUp(Key k)
    {
        if (keys.Remove(k))
        {
            pending.Add(InputEvent.KeyUp(k, pointer));
        }
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void Tap(Key k)
    {
        KeyDown(k);
        KeyUp(k);
    }

    public void Scroll(float amount) => wheel += amount;

    public void Sample(InputSample into)
    {
        into.PointerWindowPosition = pointer;
        Array.Copy(buttons, into.ButtonsHeld, 3);
        into.KeysHeld.Clear();
        into.KeysHeld.UnionWith(keys);
        into.Events.AddRange(pending);
        pending.Clear();
        into.Wheel = wheel;
        wheel = 0;
        into.ScreenWidth = ScreenWidth;
        into.ScreenHeight = ScreenHeight;
        into.Focused = Focused;
    }

    public void SetPointerLocked(bool locked) => PointerLocked = locked;
}
