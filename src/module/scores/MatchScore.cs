namespace Cancha.Module.Scores;

/// <summary>What the server counted of a match: goals, shots, the player's best in the club, and their rank of how many this week.</summary>
public sealed record MatchScore(int Goals, int Shots, int Best, int Rank, int Players);
