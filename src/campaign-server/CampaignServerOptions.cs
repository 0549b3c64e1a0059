using System.Net;

namespace Cancha.CampaignServer;

public sealed class CampaignServerOptions
{
    /// <summary>The content file; null serves the sample content shipped next to the server.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Address to listen on: loopback, or any address with <see cref="ListenAnyAddress"/>.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Allow <see cref="Address"/> to be other than loopback (an instance behind a load balancer on another host).</summary>
    public bool ListenAnyAddress { get; init; }

    /// <summary>
    /// Proxies whose X-Forwarded-For is believed: a request from one of these networks counts as coming from the
    /// address the proxy names, for rate limits and the log. Empty: the connection's own address.
    /// </summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>0 picks a free port; <see cref="CampaignServerHost.BaseUrl"/> tells which.</summary>
    public int Port { get; init; }

    /// <summary>Where tokens and rounds are kept; null is <see cref="DefaultDataDir"/>. Unused when ephemeral.</summary>
    public string? DataDir { get; init; }

    /// <summary>Keep tokens and rounds in memory only; a restart starts afresh.</summary>
    public bool Ephemeral { get; init; }

    /// <summary>
    /// An Npgsql connection string: keep tokens and rounds in this PostgreSQL database, shared by every instance
    /// that names it. Not with <see cref="Ephemeral"/> or <see cref="DataDir"/>.
    /// </summary>
    public string? Postgres { get; init; }

    /// <summary>
    /// The key file of the media link signatures, made when missing; instances sharing it accept each other's
    /// links. Null: a key made anew at each start.
    /// </summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>
    /// The address clients reach the server at, when that is not the server's own (a load balancer in front of
    /// several instances): catalogue links point there. Scheme, host and port only. Null: the server's own address.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>Allow fault injection in-process (<see cref="CampaignServerHost.Faults"/>).</summary>
    public bool Faults { get; init; }

    /// <summary>
    /// The bearer token of the fault control over HTTP (POST and DELETE "/_faults"), with <see cref="Faults"/>;
    /// never a fan's token. Null: no control over HTTP.
    /// </summary>
    public string? FaultsToken { get; init; }

    /// <summary>The most connections open at once; more are answered 503. Null: half the process's open-file limit, from 16 to 20,000 (4,096 where the limit is not known).</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Serve GET "/metrics" in the Prometheus text format (no token needed).</summary>
    public bool Metrics { get; init; }

    /// <summary>The rate limits per client address and per token.</summary>
    public RateLimits RateLimits { get; init; } = new();

    /// <summary>How long to wait at start for a PostgreSQL database that cannot be reached yet before giving up.</summary>
    public TimeSpan StoreWait { get; init; } = DefaultStoreWait;

    public static readonly TimeSpan DefaultStoreWait = TimeSpan.FromSeconds(30);

    /// <summary>Tokens to accept besides those of the content file.</summary>
    public IReadOnlyList<string> Tokens { get; init; } = [];

    /// <summary>Receives one line per request (method, path, status) and server warnings; null writes to the console.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The clock of the scores' weeks and of when an entry was reached; the system's unless a test sets one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Matches replayed at once; null is one per CPU of the instance.</summary>
    public int? ReplayConcurrency { get; init; }

    /// <summary>How long a match to score waits for a free replayer before it is answered 503 (and can be sent again).</summary>
    public TimeSpan ReplayQueueTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The CPU time one replay may take; a recording drawn out past it is refused.</summary>
    public TimeSpan ReplayCpuBudget { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How old a table the reads may serve (each instance keeps the tables it has read whole, in memory): the
    /// tables' reads are then look-ups, whatever their size. Zero reads the store for every request.
    /// </summary>
    public TimeSpan ScoreTableMaxAge { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the seeds of new matches come from; null draws each at random (tests replay a kept match with its seed).</summary>
    internal Func<int>? MatchSeeds { get; init; }

    /// <summary>The environment variable that may hold <see cref="Postgres"/> for the command line.</summary>
    public const string PostgresVariable = "CANCHA_CAMPAIGN_POSTGRES";

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "cancha", "campaign-server");

    /// <summary>The sample content copied next to the server's assembly.</summary>
    public static string SampleContentPath => Path.Combine(AppContext.BaseDirectory, "campaign-content", "content.json");
}
