using System.Numerics;

namespace Cancha.Platform.Input;

/// <summary>
/// One press or release as the window system delivered it, with where the pointer was (window pixels,
/// top-left origin). A frame may hold several, in the order they happened.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, MouseButton Button = MouseButton.Left, Key Key = Key.None)
{
    public bool IsPointer => Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp;

    public bool IsDown => Kind is InputEventKind.ButtonDown or InputEventKind.KeyDown;

    public static InputEvent ButtonDown(MouseButton b, Vector2 at) => new(InputEventKind.ButtonDown, at, b);

    public static InputEvent ButtonUp(MouseButton b, Vector2 at) => new(InputEventKind.ButtonUp, at, b);

    public static InputEvent KeyDown(Key k, Vector2 at) => new(InputEventKind.KeyDown, at, Key: k);

    public static InputEvent KeyUp(Key k, Vector2 at) => new(InputEventKind.KeyUp, at, Key: k);
}
