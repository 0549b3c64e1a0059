/*
 * Names the mouse buttons whose values, 0 to 2, index the three-slot held-button arrays, with Left
 * at the primary pointer's slot 0.
 */
namespace Cancha.Platform.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
