using System.Numerics;

namespace Cancha.Platform.Input;

/// <summary>
/// What an input source reports once a frame: the presses and releases since the last report in order, what is
/// held now, where the pointer is (window pixels, top-left origin), the screen size. A source that knows no
/// events leaves <see cref="Events"/> empty and the runtime derives them from what is held.
/// </summary>
public sealed class InputSample
{
    public Vector2 PointerWindowPosition { get; set; }
    public bool PointerPresent { get; set; } = true;
    public bool[] ButtonsHeld { get; } = new bool[3];
    public HashSet<Key> KeysHeld { get; } = new();
    public List<InputEvent> Events { get; } = new();
    public float Wheel { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool Focused { get; set; } = true;
}
