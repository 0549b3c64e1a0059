/*
 * Pairs a clip with the name that transitions match and a speed that scales its playback time.
 */
namespace Cancha.Platform.Animation;

public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; set; } = 1f;
}
