namespace Cancha.CampaignServer;

/// <summary>
/// The scores: penalty matches the server handed a seed to and scored by replaying them, trivia points, and
/// the tables read from them. A table is kept per game, period ("all", or a week by the date of its Monday)
/// and club; a user's entry holds the score and when it was reached, so equal scores rank by who got there first.
/// </summary>
internal interface IScoreStore
{
    /// <summary>Keeps a new match of the token's user, open until it is scored.</summary>
    ValueTask CreateMatchAsync(string matchId, string token, int seed, DateTimeOffset now, CancellationToken ct);

    /// <summary>The match if it exists, whoever it belongs to.</summary>
    ValueTask<MatchRecord?> FindMatchAsync(string matchId, CancellationToken ct);

    /// <summary>
    /// Scores an open match of the token's user, its entries and the clubs' totals at once; false when it was
    /// scored already (by another request that got there first).
    /// </summary>
    ValueTask<bool> ScoreMatchAsync(string matchId, string token, string club, int goals, int shots, DateTimeOffset now, string week, CancellationToken ct);

    /// <summary>One trivia point for the token's user and club.</summary>
    ValueTask AddTriviaPointAsync(string token, string club, DateTimeOffset now, string week, CancellationToken ct);

    /// <summary>The first <paramref name="limit"/> entries of a table and the token's own; club null for both clubs.</summary>
    ValueTask<Standing> StandingAsync(string game, string period, string? club, int limit, string token, CancellationToken ct);

    /// <summary>A whole table in its order (best score first, equal scores by who reached them first); club null for both clubs.</summary>
    ValueTask<IReadOnlyList<TableRow>> TableAsync(string game, string period, string? club, CancellationToken ct);

    /// <summary>Each club's total of goals and trivia points in the period.</summary>
    ValueTask<IReadOnlyDictionary<string, long>> ClubTotalsAsync(string period, CancellationToken ct);
}
