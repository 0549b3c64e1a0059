namespace Cancha.Module.Look;

/// <summary>What a button looks like it is doing; one wins in this order: disabled, pressed, focused, hovered, normal.</summary>
public enum ButtonState
{
    Normal,
    Hovered,
    Focused,
    Pressed,
    Disabled,
}
