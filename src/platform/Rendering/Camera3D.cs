using System.Drawing;
using Cancha.Platform.Core;

namespace Cancha.Platform.Rendering;

/// <summary>The camera the 3D world is drawn through; the first enabled one marked main is used.</summary>
public sealed class Camera3D : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 500f;
    public bool IsMain { get; set; } = true;

    /// <summary>Colour the frame is cleared to; transparent leaves what the background layer drew (the AR camera picture).</summary>
    public Color ClearColor { get; set; } = Color.FromArgb(255, 24, 30, 40);
}
