namespace Cancha.CampaignServer;

/// <summary>The top of a table, the caller's own entry (null when they have none) and how many entries it has.</summary>
internal sealed record Standing(IReadOnlyList<ScoreEntry> Top, ScoreEntry? Own, int Entries);
