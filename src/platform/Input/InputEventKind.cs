/*
 * Tells button and key events apart; InputEvent's IsPointer and IsDown are both false for unlisted
 * kinds.
 */
namespace Cancha.Platform.Input;

public enum InputEventKind
{
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
}
