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
    /// Records the user's answer to a question, unless one is recorded already, and uses up one round for a right
    /// first answer unless none is left (never below 0). A later answer to the same question gets the first one's
    /// verdict again, marked as a repeat, and uses nothing; so a client that lost a reply can ask again. Null when
    /// the token is not known, so an answer needs no token check of its own.
    /// </summary>
    ValueTask<AnswerVerdict?> AnswerAsync(string token, int questionId, int answerId, bool correct, CancellationToken ct);

    /// <summary>The ids of the questions the token's user has answered; null when the token is not known (a token check too).</summary>
    ValueTask<IReadOnlyCollection<int>?> AnsweredAsync(string token, CancellationToken ct);

    void SetRounds(string token, int rounds);

    /// <summary>Forgets the token's answers, so each question is new to that user again.</summary>
    void ForgetAnswers(string token);

    /// <summary>True when the store answers now.</summary>
    ValueTask<bool> IsReachableAsync(CancellationToken ct);
}
