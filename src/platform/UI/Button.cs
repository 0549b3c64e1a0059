using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.UI;

/// <summary>A clickable control; its text (if any) is the first label under it.</summary>
public sealed class Button : UiElement
{
    public readonly EventBinding OnClick = new();
    public bool Interactable = true;
    public Color NormalColor = Color.FromArgb(255, 32, 92, 168);
    public Color HoverColor = Color.FromArgb(255, 52, 120, 204);
    public Color PressedColor = Color.FromArgb(255, 20, 64, 120);
    public Color DisabledColor = Color.FromArgb(255, 90, 90, 96);
    public Sprite? Sprite;

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    public bool Focused => Runtime.Ui.Focused == this;

    public Label? Label => Object.FindInChildren<Label>();

    public string Text => Label?.Text ?? "";

    public Color CurrentColor => !Interactable ? DisabledColor : Pressed ? PressedColor : Hovered || Focused ? HoverColor : NormalColor;

    /// <summary>Runs the click handlers, as a pointer click or Enter would.</summary>
    public void Click()
    {
        if (!Interactable || !IsShown)
        {
            return;
        }
        Runtime.Ui.ClickCount++;
        OnClick.Invoke(Runtime);
    }
}
