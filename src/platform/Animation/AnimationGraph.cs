namespace Cancha.Platform.Animation;

public enum ParameterKind
{
    Float,
    Int,
    Bool,

    /// <summary>Set by a call, cleared when a transition uses it.</summary>
    Trigger,
}

public enum ConditionMode
{
    Greater,
    Less,
    Equals,
    NotEquals,
    IsTrue,
    IsFalse,
}

/// <summary>A test of one parameter; all conditions of a transition must hold.</summary>
public sealed record AnimationCondition(string Parameter, ConditionMode Mode, float Value = 0)
{
    public bool Holds(float v) => Mode switch
    {
        ConditionMode.Greater => v > Value,
        ConditionMode.Less => v < Value,
        ConditionMode.Equals => MathF.Abs(v - Value) < 1e-4f,
        ConditionMode.NotEquals => MathF.Abs(v - Value) >= 1e-4f,
        ConditionMode.IsTrue => v != 0,
        ConditionMode.IsFalse => v == 0,
        _ => false,
    };
}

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

/// <summary>The asset of an animation controller: parameters with their defaults, states and transitions.</summary>
public sealed class AnimationGraph
{
    public Dictionary<string, (ParameterKind Kind, float Default)> Parameters { get; } = new(StringComparer.Ordinal);

    public List<AnimationState> States { get; } = new();

    public List<AnimationTransition> Transitions { get; } = new();

    /// <summary>The state played first; the first state when unset.</summary>
    public string? Entry { get; set; }

    public AnimationGraph Parameter(string name, ParameterKind kind, float value = 0)
    {
        Parameters[name] = (kind, value);
        return this;
    }

    public AnimationState State(string name, AnimationClip clip)
    {
        var s = new AnimationState(name, clip);
        States.Add(s);
        return s;
    }

    public AnimationGraph Transition(AnimationTransition t)
    {
        Transitions.Add(t);
        return this;
    }

    public AnimationState? Find(string name) => States.Find(s => s.Name == name);
}
