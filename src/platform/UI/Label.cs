namespace Cancha.Platform.UI;

/// <summary>A text label. Sizes are in reference pixels.</summary>
public sealed class Label : UiElement
{
    public string Text = "";
    public float FontSize = 28;
    public TextAlign Align = TextAlign.Center;
    public bool Wrap = true;
    public bool Bold;
}
