using System.Drawing;
using Cancha.Platform.UI;

namespace Cancha.Module.Look;

/// <summary>
/// How a kind of button looks in each state: its fill, its text, its corners and its type. Every pair of
/// text and fill keeps a contrast of at least 4.5:1.
/// </summary>
public sealed record ButtonStyle(Color Fill, Color Hover, Color Pressed, Color Disabled, Color Text, Color DisabledText, float CornerRadius, float FontSize, bool Bold)
{
    /// <summary>The state a button shows now: disabled over pressed over focused over hovered.</summary>
    public static ButtonState StateOf(Button button) =>
        !button.Interactable ? ButtonState.Disabled
        : button.Pressed ? ButtonState.Pressed
        : button.Focused ? ButtonState.Focused
        : button.Hovered ? ButtonState.Hovered
        : ButtonState.Normal;

    public Color FillFor(ButtonState state) => state switch
    {
        ButtonState.Disabled => Disabled,
        ButtonState.Pressed => Pressed,
        ButtonState.Hovered or ButtonState.Focused => Hover,
        _ => Fill,
    };

    public Color TextFor(ButtonState state) => state == ButtonState.Disabled ? DisabledText : Text;

    /// <summary>Gives a button this style's fills and its label this style's type and colour.</summary>
    public Button Apply(Button button)
    {
        button.NormalColor = Fill;
        button.HoverColor = Hover;
        button.PressedColor = Pressed;
        button.DisabledColor = Disabled;
        button.CornerRadius = CornerRadius;
        button.FocusColor = Theme.Focus;
        if (button.Label is { } label)
        {
            label.Color = button.Interactable ? Text : DisabledText;
            label.FontSize = FontSize;
            label.Bold = Bold;
        }
        return button;
    }
}
