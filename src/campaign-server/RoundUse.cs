namespace Cancha.CampaignServer;

/// <summary>What a right answer did: whether it used a round, and the rounds left afterwards.</summary>
internal readonly record struct RoundUse(bool Used, int Left);
