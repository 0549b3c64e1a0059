namespace Cancha.Platform.Animation;

public enum ParameterKind
{
    Float,
    Int,
    Bool,

    /// <summary>Set by a call, cleared when a transition uses it.</summary>
    Trigger,
}
