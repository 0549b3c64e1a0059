namespace Cancha.CampaignServer;

/// <summary>A penalty match as the store keeps it: whose it is (by token digest), its seed, and whether it was scored.</summary>
internal sealed record MatchRecord(string TokenHash, int Seed, bool Scored);
