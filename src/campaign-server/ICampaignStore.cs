namespace Cancha.CampaignServer;

/// <summary>
/// Where the known users and their rounds live. Tokens are kept as SHA-256 digests only, so a store holds
/// no usable secret. The start-up and embedding calls are synchronous; the calls of a request are not.
/// </summary>
internal interface ICampaignStore : IScoreStore, IDisposable
{
    /// <summary>Names the store for the start line (never a password).</summary>
    string Description { get; }

    /// <summary>
    /// Makes the tokens known with the content's rounds. A token already known keeps its rounds; its name and
    /// e-mail are updated unless <paramref name="onlyNew"/>.
    /// </summary>
    void Register(IReadOnlyCollection<ContentUser> users, bool onlyNew = false);

    UserRecord? Find(string token);

    ValueTask<UserRecord?> FindAsync(string token, CancellationToken ct);

    /// <summary>
    /// Uses up one round of the token's user unless none is left; never goes below 0. Null when the token is not
    /// known, so a right answer needs no token check of its own.
    /// </summary>
    ValueTask<RoundUse?> UseRoundAsync(string token, CancellationToken ct);

    void SetRounds(string token, int rounds);

    /// <summary>True when the store answers now.</summary>
    ValueTask<bool> IsReachableAsync(CancellationToken ct);
}
