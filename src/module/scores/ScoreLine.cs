namespace Cancha.Module.Scores;

/// <summary>One line of a table.</summary>
public sealed record ScoreLine(int Rank, string Name, string Club, int Score);
