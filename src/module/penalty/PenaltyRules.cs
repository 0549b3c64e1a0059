namespace Cancha.Module.Penalty;

/// <summary>
/// The version of the match's rules and physics that a recording names. A recording replays to the same
/// goals only with the code it was played with: raise this whenever a change to the penalty scene, its bodies,
/// the keeper or the shot could change where a recorded ball goes (the golden replay test says so).
/// </summary>
public static class PenaltyRules
{
    public const int Version = 2;
}
