namespace Cancha.CampaignServer;

/// <summary>One line of a table: the rank, the user's name as kept, the club and the score.</summary>
internal sealed record ScoreEntry(int Rank, string Name, string Club, int Score);
