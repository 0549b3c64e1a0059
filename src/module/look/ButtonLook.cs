using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Look;

/// <summary>Keeps a button's label in its style's text colour for the state it shows (a disabled button's text dims).</summary>
public sealed class ButtonLook : Component
{
    public ButtonStyle Style { get; set; } = Theme.SecondaryButton;

    private Button? button;

    public override void OnStarted() => button = Object.Find<Button>();

    public override void OnAfterFrame()
    {
        if (button?.Label is { } label)
        {
            label.Color = Style.TextFor(ButtonStyle.StateOf(button));
        }
    }
}
