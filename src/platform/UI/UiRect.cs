using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>
/// An anchored rectangle inside its parent's rectangle. Anchors and pivot run from 0 to 1 with y upward
/// from the bottom; <see cref="Position"/> offsets the pivot from the anchors in reference pixels, y up.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>From 0 (unseen) to 1; multiplies into everything drawn under this rectangle (fades).</summary>
    public float Opacity { get; set; } = 1;

    /// <summary>
    /// Multiplies this rectangle's size and everything under it (sizes, offsets, text), about its pivot; its own
    /// offset stays in its parent's scale. Meant for a rectangle whose anchors are together.
    /// </summary>
    public float Scale { get; set; } = 1;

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
