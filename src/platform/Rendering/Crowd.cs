using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.Rendering;

/// <summary>
/// A crowd of simple standing figures drawn as instances of one figure: each stands on a place in the object's
/// frame, faces the object's −z and wears its own shirt colour. Some wave all the time; all of them jump while
/// <see cref="Cheer"/> is up. Their movement is worked out where they are drawn, so a frame costs the CPU
/// nothing per figure; the places are read once, when the crowd first shows.
/// </summary>
public sealed class Crowd : Component
{
    /// <summary>Where each figure's feet stand, in the object's frame.</summary>
    public Vector3[] Places { get; set; } = [];

    public Color[] Shirts { get; set; } = [];

    /// <summary>One figure in so many waves a scarf over his head whatever the score.</summary>
    public int WaverEvery { get; set; } = 9;

    /// <summary>How hard the crowd jumps, 0 (standing) to 1 (a goal); the game sets it.</summary>
    public float Cheer { get; set; }

    /// <summary>The places and colours changed: they are read again when next drawn.</summary>
    public int Version { get; set; }

    public int Count => Math.Min(Places.Length, Shirts.Length);

    /// <summary>The box holding every figure, in the object's frame (for skipping a crowd out of view).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Count == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < Count; i++)
        {
            min = Vector3.Min(min, Places[i]);
            max = Vector3.Max(max, Places[i]);
        }
        // a figure's size, and the height of a jump with a raised arm
        return (min - new Vector3(0.4f, 0, 0.4f), max + new Vector3(0.4f, 2.6f, 0.4f));
    }
}
