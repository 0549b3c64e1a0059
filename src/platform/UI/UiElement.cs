using System.Drawing;
using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>Something the UI draws: it sits on an object with a <see cref="UiRect"/> under a <see cref="Canvas"/>.</summary>
public abstract class UiElement : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer so nothing under it is clicked (panels over other screens).</summary>
    public bool BlocksPointer { get; set; }

    public UiRect? Rect => Object.Find<UiRect>();

    public RectangleF ScreenRect => Rect?.ScreenRect ?? RectangleF.Empty;

    public bool IsShown => IsActive && Object.IsLive;

    /// <summary>The opacity of the canvas and rectangles above it, from the last layout pass; the renderer multiplies it in.</summary>
    public float Opacity { get; internal set; } = 1;

    /// <summary>Window pixels per reference pixel here (the canvas's scale times any rectangle's above), from the last layout pass.</summary>
    public float LayoutScale { get; internal set; } = 1;
}
