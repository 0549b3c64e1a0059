namespace Cancha.Platform.Animation;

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
