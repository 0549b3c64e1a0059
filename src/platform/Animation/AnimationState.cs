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

    /// <summary>
    /// Fractions of the clip between which the state walks its object back to the controller's home pose,
    /// whatever path brought it away, in place of the clip's root track; null for none. The rest of the way is
    /// shared over the time left, so a state entered close to home only closes the gap.
    /// </summary>
    public (float From, float To)? ReturnsHome { get; set; }
}
