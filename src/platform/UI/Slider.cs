using System.Drawing;
using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>A bar with a value between a minimum and a maximum; draggable when interactable.</summary>
public sealed class Slider : UiElement
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool Interactable { get; set; }
    public Color FillColor { get; set; } = Color.FromArgb(255, 240, 196, 32);
    public EventBinding OnValueChanged { get; } = new();
    private float value;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (v != this.value)
            {
                this.value = v;
                OnValueChanged.Invoke(Runtime);
            }
        }
    }

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Fraction => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
}
