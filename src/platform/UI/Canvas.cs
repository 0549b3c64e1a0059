using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>
/// The root of a 2D layer drawn over the 3D world. Positions and sizes inside are in reference pixels,
/// scaled to the window so the layout follows resizes.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>Higher canvases are drawn later, on top, and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>From 0 (unseen) to 1; multiplies into everything drawn on the canvas (fades).</summary>
    public float Opacity { get; set; } = 1;

    /// <summary>Window pixels per reference pixel, set by the layout pass.</summary>
    public float Scale { get; internal set; } = 1;
}
