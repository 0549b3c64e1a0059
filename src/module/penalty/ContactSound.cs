using Cancha.Platform.Audio;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>A sound when something hits this object hard enough (the ball on a post), louder the harder.</summary>
public sealed class ContactSound : Component
{
    public SoundSource? sound;
    public float slowest = 1.5f;
    public float loudAt = 20f;

    public override void OnContactBegin(Contact contact)
    {
        var speed = MathF.Abs(contact.RelativeSpeed);
        if (sound is null || speed < slowest)
        {
            return;
        }
        sound.Volume = MathF.Min(1, 0.25f + (speed / loudAt));
        sound.Play();
    }
}
