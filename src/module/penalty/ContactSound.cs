using Cancha.Platform.Audio;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>A sound when something hits this object hard enough (the ball on a post), louder the harder.</summary>
public sealed class ContactSound : Component
{
    public SoundSource? Sound { get; set; }
    public float Slowest { get; set; } = 1.5f;
    public float LoudAt { get; set; } = 20f;

    public override void OnContactBegin(Contact contact)
    {
        var speed = MathF.Abs(contact.RelativeSpeed);
        if (Sound is null || speed < Slowest)
        {
            return;
        }
        Sound.Volume = MathF.Min(1, 0.25f + (speed / LoudAt));
        Sound.Play();
    }
}
