using System.Drawing;
using System.Numerics;

namespace Cancha.Platform.Rendering;

/// <summary>One particle of an effect, in world coordinates.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
}
