namespace Cancha.Platform.Animation;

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
