using System.Numerics;

namespace Cancha.Platform.Input;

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
