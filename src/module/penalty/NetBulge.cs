using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Penalty;

/// <summary>A net that gives where the ball hits it: pushed out at once, as far as the ball was fast, then back over half a second.</summary>
public sealed class NetBulge : Component
{
    public MeshShape? Net { get; set; }

    /// <summary>The ball in the net, heard when it comes in faster than a roll.</summary>
    public Cancha.Platform.Audio.SoundSource? Sound { get; set; }

    /// <summary>Which way along the net's own z is out of the goal (1 or −1).</summary>
    public float Outwards { get; set; } = 1;

    public float Seconds { get; set; } = 0.6f;
    public float Deepest { get; set; } = 0.45f;

    private Vector2 at;
    private float depth;
    private float age = float.PositiveInfinity;

    public override void OnContactBegin(Contact contact)
    {
        if (Net is null)
        {
            return;
        }
        var local = Object.InverseTransformPoint(contact.Point);
        at = new Vector2(local.X, local.Y);
        depth = MathF.Min(Deepest, 0.035f * MathF.Abs(contact.RelativeSpeed)) * Outwards;
        age = 0;
        if (Sound is not null && MathF.Abs(contact.RelativeSpeed) > 2 && !Sound.IsPlaying)
        {
            Sound.Volume = MathF.Min(1, 0.3f + (MathF.Abs(contact.RelativeSpeed) / 25));
            Sound.Play();
        }
    }

    public override void OnFrame()
    {
        if (Net is null || age > Seconds)
        {
            return;
        }
        age += Clock.DeltaTime;
        var left = MathF.Max(0, 1 - (age / Seconds));
        // out quickly, back with a little sway
        var shape = MathF.Min(1, age / 0.05f) * left * left * MathF.Cos(age * 9);
        Net.Bulge = new Vector3(at, depth * shape);
    }

    public override void OnDisabled()
    {
        age = float.PositiveInfinity;
        if (Net is not null)
        {
            Net.Bulge = Vector3.Zero;
        }
    }
}
