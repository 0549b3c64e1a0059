namespace Cancha.Platform.Animation;

/// <summary>
/// A way from one state (or from any, with <see cref="AnyState"/>) to another: taken when its trigger fires
/// and its conditions hold, or, with an exit time, once the state has played that fraction of its clip.
/// </summary>
public sealed class AnimationTransition
{
    public const string AnyState = "*";

    public required string From { get; init; }

    public required string To { get; init; }

    public string? Trigger { get; init; }

    public List<AnimationCondition> Conditions { get; init; } = new();

    /// <summary>Fraction of the clip after which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; init; }

    /// <summary>Seconds over which the old pose blends into the new state.</summary>
    public float BlendTime { get; init; } = 0.1f;
}
