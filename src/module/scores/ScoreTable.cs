namespace Cancha.Module.Scores;

/// <summary>A table's top lines, the player's own line (null without one) and how many are in it.</summary>
public sealed record ScoreTable(IReadOnlyList<ScoreLine> Top, ScoreLine? Own, int Players);
