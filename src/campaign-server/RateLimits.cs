namespace Cancha.CampaignServer;

/// <summary>
/// How many requests of a kind one client may make in a minute; 0 turns a limit off. The defaults are far above
/// what a fan playing by hand does (an answer every few seconds, a handful of reads around each), and above what
/// the load tool's fans do (10,000 fans: about one answer and three reads a second each at its highest load).
/// </summary>
public sealed record RateLimits
{
    /// <summary>Requests with a bearer token that is not known, per client address: guessing tokens.</summary>
    public int FailedAuthPerMinute { get; init; } = 10;

    /// <summary>Answers (and the penalty game's starts and scores) per token.</summary>
    public int AnswersPerMinute { get; init; } = 120;

    /// <summary>Reads (context, question, catalogue, scores, media) per token.</summary>
    public int ReadsPerMinute { get; init; } = 600;
}
