using System.Drawing;
using Cancha.Platform.Media;

namespace Cancha.Platform.UI;

/// <summary>A texture shown as it is (video surfaces, the camera picture, photos).</summary>
public sealed class RawImage : UiElement
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates from the top-left.</summary>
    public RectangleF UvRect { get; set; } = new(0, 0, 1, 1);

    public bool PreserveAspect { get; set; }
}
