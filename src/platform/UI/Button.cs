using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.UI;

/// <summary>A clickable control; its text (if any) is the first label under it.</summary>
public sealed class Button : UiElement
{
    public EventBinding OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.FromArgb(255, 32, 92, 168);
    public Color HoverColor { get; set; } = Color.FromArgb(255, 52, 120, 204);
    public Color PressedColor { get; set; } = Color.FromArgb(255, 20, 64, 120);
    public Color DisabledColor { get; set; } = Color.FromArgb(255, 90, 90, 96);
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; } = 12;

    /// <summary>The ring drawn around the button that has the keyboard focus.</summary>
    public Color FocusColor { get; set; } = Color.FromArgb(255, 236, 140, 255);

    /// <summary>Seconds a change of state takes to show (colour and press); 0 shows it at once.</summary>
    public float ResponseSeconds { get; set; }

    public bool Hovered { get; internal set; }

    public bool Pressed { get; internal set; }

    public bool Focused => Runtime.Ui.Focused == this;

    public Label? Label => Object.FindInChildren<Label>();

    public string Text => Label?.Text ?? "";

    /// <summary>The colour drawn now: <see cref="CurrentColor"/>, reached over <see cref="ResponseSeconds"/>.</summary>
    public Color ShownColor => shownOnce ? shownColor : CurrentColor;

    /// <summary>How far the button shows pressed, from 0 (up) to 1 (down), eased like the colour.</summary>
    public float ShownPress { get; private set; }

    private bool shownOnce;
    private Color shownColor;
    private Color fromColor;
    private Color towardColor;
    private float fromPress;
    private float towardPress;
    private float progress;

    public Color CurrentColor => !Interactable ? DisabledColor : Pressed ? PressedColor : Hovered || Focused ? HoverColor : NormalColor;

    /// <summary>Moves the shown colour and press toward the current state by a step of real time.</summary>
    internal void Respond(float seconds)
    {
        var target = CurrentColor;
        var press = Pressed && Interactable ? 1f : 0f;
        if (!shownOnce || ResponseSeconds <= 0)
        {
            shownOnce = true;
            shownColor = fromColor = towardColor = target;
            ShownPress = fromPress = towardPress = press;
            progress = 1;
            return;
        }
        if (target != towardColor || press != towardPress)
        {
            // a new state starts from what shows now, so a quick change never jumps
            fromColor = shownColor;
            fromPress = ShownPress;
            towardColor = target;
            towardPress = press;
            progress = 0;
        }
        progress = Math.Min(1, progress + (seconds / ResponseSeconds));
        // ease out: quick to answer, gentle to land
        var u = 1 - progress;
        var f = 1 - (u * u * u);
        shownColor = Color.FromArgb(
            Mix(fromColor.A, target.A, f), Mix(fromColor.R, target.R, f), Mix(fromColor.G, target.G, f), Mix(fromColor.B, target.B, f));
        ShownPress = fromPress + ((press - fromPress) * f);
    }

    private static int Mix(int from, int to, float f) => (int)MathF.Round(from + ((to - from) * f));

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
