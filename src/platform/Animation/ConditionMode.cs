/*
 * Picks the test AnimationCondition.Holds applies; IsTrue and IsFalse ignore its Value.
 */
namespace Cancha.Platform.Animation;

public enum ConditionMode
{
    Greater,
    Less,
    Equals,
    NotEquals,
    IsTrue,
    IsFalse,
}
