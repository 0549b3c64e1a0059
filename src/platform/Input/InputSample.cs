using System.Numerics;

namespace Cancha.Platform.Input;

/// <summary>
/// What an input source reports once a frame: the presses and releases since the last report in order, what is
/// held now, where the pointer is (window pixels, top-left origin), the screen size. A source that knows no
/// events leaves <see cref="Events"/> empty and the runtime derives them from what is held.
/// </summary>
public sealed class InputSample
{
    public Vector2 PointerWindowPosition;
    public bool PointerPresent = true;
    public readonly bool[] ButtonsHeld = new bool[3];
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<InputEvent> Events = new();
    public float Wheel;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public bool Focused = true;
}
