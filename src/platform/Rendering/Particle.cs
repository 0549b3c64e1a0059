using System.Drawing;
using System.Numerics;

namespace Cancha.Platform.Rendering;

/// <summary>One particle of an effect, in world coordinates.</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public float Age { get; set; }
    public float Life { get; set; }
    public float Size { get; set; }
    public Color Color { get; set; }
}
