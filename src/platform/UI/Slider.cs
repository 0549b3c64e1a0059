using System.Drawing;
using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>A bar with a value between a minimum and a maximum; draggable when interactable.</summary>
public sealed class Slider : UiElement
{
    public float MinValue;
    public float MaxValue = 1;
    public bool Interactable;
    public Color FillColor = Color.FromArgb(255, 240, 196, 32);
    public readonly EventBinding OnValueChanged = new();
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
