using System.Drawing;

namespace Cancha.Platform.Media;

/// <summary>A part of a texture shown by an image.</summary>
public sealed record Sprite(Texture Texture, RectangleF Area)
{
    /// <summary>The sprite's own origin as a fraction of its area, from the bottom-left; the centre unless set.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public static Sprite Whole(Texture t) => new(t, new RectangleF(0, 0, t.Width, t.Height));

    public float AspectRatio => Area.Height <= 0 ? 1 : Area.Width / Area.Height;
}
