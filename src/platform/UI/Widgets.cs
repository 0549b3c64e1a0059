using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.UI;

/// <summary>
/// The root of a 2D layer drawn over the 3D world. Positions and sizes inside are in reference pixels,
/// scaled to the window so the layout follows resizes.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;

    /// <summary>Higher canvases are drawn later, on top, and get the pointer first.</summary>
    public int SortOrder;

    /// <summary>Window pixels per reference pixel, set by the layout pass.</summary>
    public float Scale { get; internal set; } = 1;
}

/// <summary>
/// An anchored rectangle inside its parent's rectangle. Anchors and pivot run from 0 to 1 with y upward
/// from the bottom; <see cref="Position"/> offsets the pivot from the anchors in reference pixels, y up.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 30);

    /// <summary>The rectangle in window pixels (top-left origin), from the last layout pass.</summary>
    public RectangleF ScreenRect { get; internal set; }

    public Vector2 ScreenCenter => new(ScreenRect.X + ScreenRect.Width / 2, ScreenRect.Y + ScreenRect.Height / 2);

    /// <summary>Fills the parent.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-2 * inset, -2 * inset);
        Position = Vector2.Zero;
        return this;
    }
}

/// <summary>
/// Marks the root of a prompt or overlay that holds the keyboard while it shows: Tab, the arrows, Enter and
/// Escape reach only the controls under the topmost one.
/// </summary>
public sealed class ModalScope : Component
{
}

/// <summary>Something the UI draws: it sits on an object with a <see cref="UiRect"/> under a <see cref="Canvas"/>.</summary>
public abstract class UiElement : Component
{
    public Color Color = Color.White;

    /// <summary>Takes the pointer so nothing under it is clicked (panels over other screens).</summary>
    public bool BlocksPointer;

    public UiRect? Rect => Object.Find<UiRect>();

    public RectangleF ScreenRect => Rect?.ScreenRect ?? RectangleF.Empty;

    public bool IsShown => IsActive && Object.IsLive;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label. Sizes are in reference pixels.</summary>
public sealed class Label : UiElement
{
    public string Text = "";
    public float FontSize = 28;
    public TextAlign Align = TextAlign.Center;
    public bool Wrap = true;
    public bool Bold;
}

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

/// <summary>A picture from a sprite, tinted by <see cref="UiElement.Color"/>.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite;

    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>With no sprite, a plain rectangle of the colour is drawn.</summary>
    public float CornerRadius;
}

/// <summary>A texture shown as it is (video surfaces, the camera picture, photos).</summary>
public sealed class RawImage : UiElement
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates from the top-left.</summary>
    public RectangleF UvRect = new(0, 0, 1, 1);

    public bool PreserveAspect;
}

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
