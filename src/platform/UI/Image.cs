using Cancha.Platform.Media;

namespace Cancha.Platform.UI;

/// <summary>A picture from a sprite, tinted by <see cref="UiElement.Color"/>.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fit the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Drawn flipped left to right, as a mirror shows it; the sprite itself is untouched.</summary>
    public bool Mirrored { get; set; }

    /// <summary>With no sprite, a plain rectangle of the colour is drawn.</summary>
    public float CornerRadius { get; set; }
}
