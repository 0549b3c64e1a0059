using Npgsql;

namespace Cancha.CampaignServer;

/// <summary>
/// The shared store for many server instances: every read and change goes to PostgreSQL, nothing is kept in
/// the process, so any instance sees what another has just done. The schema is brought up to date at start
/// under an advisory lock, so instances that start together migrate once.
/// </summary>
internal sealed partial class PostgresStore : ICampaignStore
{
    // an arbitrary number that only this server takes as an advisory lock
    private const long MigrationLockKey = 0x63616E636861; // "cancha"

    /// <summary>The requests' connections of an instance when the connection string names no pool size.</summary>
    internal const int DefaultPoolSize = 16;

    /// <summary>How long opening a connection may take when the connection string does not say (seconds).</summary>
    internal const int DefaultConnectTimeout = 2;

    /// <summary>How long a statement may run when the connection string does not say (seconds).</summary>
    internal const int DefaultCommandTimeout = 5;

    // a broken connection met by a read is tried again this many times, after these pauses
    private static readonly TimeSpan[] RetryPauses = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200)];

    // each step is applied once, in order; a new schema change is a new step at the end
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE campaign_users (
            token_hash text PRIMARY KEY,
            name text NOT NULL,
            email text NOT NULL,
            rounds integer NOT NULL CHECK (rounds >= 0)
        );
        """,
        // a used round rewrites its user's row: room left in each page keeps the new version beside the old one,
        // so the update touches no index and writes less to the log (pages written before this keep no room)
        "ALTER TABLE campaign_users SET (fillfactor = 70);",
        ScoresSchema,
    ];

    // start-up and embedding calls; a multiplexing data source takes no synchronous ones
    private readonly NpgsqlDataSource db;
    // the requests' statements: the same one, or with Multiplexing=true, one that sends them over shared connections
    private readonly NpgsqlDataSource requests;
    private readonly int roundsPerUser;

    public string Description { get; }

    private PostgresStore(NpgsqlDataSource db, NpgsqlDataSource requests, int roundsPerUser, string description)
    {
        this.db = db;
        this.requests = requests;
        this.roundsPerUser = roundsPerUser;
        Description = description;
    }

    /// <summary>
    /// The connection string with the server's defaults filled in where it names nothing: prepared statements,
    /// no reset on return, no multiplexing, a pool of <see cref="DefaultPoolSize"/> and short time-outs.
    /// </summary>
    internal static NpgsqlConnectionStringBuilder Settings(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // the same few statements run for every request: have them prepared unless told otherwise
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 8;
        // what the connection string leaves out (Npgsql's own builder says it contains every keyword it knows)
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Unset(params string[] keywords) => !keywords.Any(k => given.ContainsKey(k) || given.ContainsKey(k.Replace(" ", "", StringComparison.Ordinal)));
        // each statement borrows a connection from the pool and gives it back; the server changes no session
        // state, so the reset on return (a batch of RESET and DISCARD statements that cost the database a
        // third of its CPU a request) has nothing to undo
        if (Unset("No Reset On Close"))
            builder.NoResetOnClose = true;
        // Multiplexing stays off: after a stop of the database under load, its write loop spun for good on a
        // socket thread in 5 of 8 outages (the instance answered nothing and ignored SIGTERM), and in 0 of 30
        // without it. A connection string that asks for it still gets it.
        if (Unset("Multiplexing"))
            builder.Multiplexing = false;
        // one connection a statement in flight: enough for an instance's requests at match-day load (16 gave
        // the same answers a second as 32, with half the database's sessions), and 6 instances stay under
        // PostgreSQL's 100 connections
        if (Unset("Maximum Pool Size", "Max Pool Size"))
            builder.MaxPoolSize = DefaultPoolSize;
        // a request waits seconds at most for a database that has gone: its answer is a 503 soon, not a hang
        if (Unset("Timeout", "Connection Timeout", "Connect Timeout"))
            builder.Timeout = DefaultConnectTimeout;
        if (Unset("Command Timeout"))
            builder.CommandTimeout = DefaultCommandTimeout;
        return builder;
    }

    /// <summary>
    /// Connects and migrates; throws <see cref="NpgsqlException"/> when the database cannot be used, and
    /// <see cref="StoreSchemaException"/> when its schema is newer than this server's. A database that cannot
    /// be reached yet (not started, restarting, refusing connections) is tried again with growing pauses for
    /// up to <paramref name="wait"/>, each try logged.
    /// </summary>
    public static PostgresStore Open(string connectionString, int roundsPerUser, TimeSpan wait = default, Action<string>? log = null)
    {
        var builder = Settings(connectionString);
        // the connection string may hold a password: describe the server by where it is only
        var description = $"postgres {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        var requests = NpgsqlDataSource.Create(builder);
        var db = builder.Multiplexing ? NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Multiplexing = false }) : requests;
        try
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            var pause = TimeSpan.FromMilliseconds(250);
            while (true)
            {
                try
                {
                    Migrate(db);
                    break;
                }
                catch (NpgsqlException e) when (IsOutage(e) && waited.Elapsed + pause < wait)
                {
                    log?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"waiting for the database ({description}): {e.Message}; trying again in {pause.TotalSeconds:0.##} s ({waited.Elapsed.TotalSeconds:0} s of {wait.TotalSeconds:0} s)"));
                    Thread.Sleep(pause);
                    db.Clear();
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
                }
            }
            return new PostgresStore(db, requests, roundsPerUser, description);
        }
        catch
        {
            requests.Dispose();
            if (db != requests) db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// True for a failure of the database's reachability rather than of a statement: a lost or refused
    /// connection, a time-out, a server shutting down or starting up, too many clients.
    /// </summary>
    internal static bool IsOutage(Exception e) => e switch
    {
        PostgresException p => p.IsTransient || p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal),
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    /// <summary>Applies the missing schema steps; the transaction's advisory lock makes concurrent starts wait their turn.</summary>
    internal static void Migrate(NpgsqlDataSource db)
    {
        using var conn = db.OpenConnection();
        using var tx = conn.BeginTransaction();
        Execute(conn, tx, "SELECT pg_advisory_xact_lock(@key)", ("key", MigrationLockKey));
        Execute(conn, tx, "CREATE TABLE IF NOT EXISTS campaign_schema (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())");
        using var current = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM campaign_schema", conn, tx);
        var version = Convert.ToInt32(current.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        // a newer server has changed the tables in ways this one does not know: writing to them could corrupt them
        if (version > Migrations.Length)
            throw new StoreSchemaException($"the database's schema is at version {version}, newer than this server knows (up to {Migrations.Length}): run the newer server, or another database");
        for (var v = version; v < Migrations.Length; v++)
        {
            Execute(conn, tx, Migrations[v]);
            Execute(conn, tx, "INSERT INTO campaign_schema (version) VALUES (@v)", ("v", v + 1));
        }
        tx.Commit();
    }

    private static void Execute(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    public void Register(IReadOnlyCollection<ContentUser> users, bool onlyNew = false)
    {
        if (users.Count == 0) return;
        foreach (var u in users)
            ArgumentException.ThrowIfNullOrEmpty(u.Token);
        // one statement for the lot; instances registering the same users at once meet in the upsert
        using var cmd = db.CreateCommand($"""
            INSERT INTO campaign_users (token_hash, name, email, rounds)
            SELECT DISTINCT ON (t) t, n, e, $4 FROM unnest($1::text[], $2::text[], $3::text[]) AS u(t, n, e)
            ON CONFLICT (token_hash) DO {(onlyNew ? "NOTHING" : "UPDATE SET name = excluded.name, email = excluded.email")}
            """);
        cmd.Parameters.Add(new NpgsqlParameter { Value = users.Select(u => TokenDigest.Of(u.Token)).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = users.Select(u => u.Name).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = users.Select(u => u.Email).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter { Value = roundsPerUser });
        cmd.ExecuteNonQuery();
    }

    private static NpgsqlCommand FindCommand(NpgsqlDataSource source, string token)
    {
        var cmd = source.CreateCommand("SELECT name, email, rounds FROM campaign_users WHERE token_hash = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        return cmd;
    }

    public UserRecord? Find(string token)
    {
        if (token.Length == 0) return null;
        using var cmd = FindCommand(db, token);
        using var row = cmd.ExecuteReader();
        return row.Read() ? new UserRecord(row.GetString(0), row.GetString(1), row.GetInt32(2)) : null;
    }

    /// <summary>
    /// Runs a request's statement on a connection of the pool. A connection that turns out broken (the
    /// database restarted since it was opened) is dropped with the rest of the idle pool and the work tried
    /// again, a bounded number of times; work that changes something is tried again only when it had not
    /// reached the database (<paramref name="repeatable"/> false).
    /// </summary>
    private async ValueTask<T> OnConnection<T>(string token, Func<NpgsqlConnection, string, CancellationToken, Task<T>> work, bool repeatable, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            var sent = false;
            try
            {
                await using var conn = await requests.OpenConnectionAsync(ct).ConfigureAwait(false);
                sent = true;
                return await work(conn, token, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (IsOutage(e) && attempt < RetryPauses.Length && (repeatable || !sent) && !ct.IsCancellationRequested)
            {
                // the pool's other idle connections are most likely as stale as this one
                requests.Clear();
                await Task.Delay(RetryPauses[attempt], ct).ConfigureAwait(false);
            }
        }
    }

    public ValueTask<UserRecord?> FindAsync(string token, CancellationToken ct) =>
        token.Length == 0 ? ValueTask.FromResult<UserRecord?>(null) : OnConnection(token, FindOn, repeatable: true, ct);

    private static async Task<UserRecord?> FindOn(NpgsqlConnection conn, string token, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT name, email, rounds FROM campaign_users WHERE token_hash = $1", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        await using var row = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await row.ReadAsync(ct).ConfigureAwait(false)
            ? new UserRecord(row.GetString(0), row.GetString(1), row.GetInt32(2))
            : null;
    }

    public ValueTask<RoundUse?> UseRoundAsync(string token, CancellationToken ct) =>
        token.Length == 0 ? ValueTask.FromResult<RoundUse?>(null) : OnConnection(token, UseRoundOn, repeatable: false, ct);

    private static async Task<RoundUse?> UseRoundOn(NpgsqlConnection conn, string token, CancellationToken ct)
    {
        // One statement, which is also the token check: the row lock orders concurrent answers of one user, and
        // each re-checks "rounds > 0" against the row as the previous one left it, so rounds never go below 0 and
        // none is used twice. The EXISTS reads the statement's snapshot, in which a known user's row is there
        // whether or not the update took a round (users are never removed).
        await using var cmd = new NpgsqlCommand("""
            WITH used AS (UPDATE campaign_users SET rounds = rounds - 1 WHERE token_hash = $1 AND rounds > 0 RETURNING rounds)
            SELECT (SELECT rounds FROM used), EXISTS (SELECT 1 FROM campaign_users WHERE token_hash = $1)
            """, conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        await using var row = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await row.ReadAsync(ct).ConfigureAwait(false);
        if (!row.GetBoolean(1))
            return null;
        // no row updated: the newest version of the row had no round left (the check keeps it at 0 or more)
        return row.IsDBNull(0) ? new RoundUse(false, 0) : new RoundUse(true, row.GetInt32(0));
    }

    public void SetRounds(string token, int rounds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rounds);
        using var cmd = db.CreateCommand("UPDATE campaign_users SET rounds = $2 WHERE token_hash = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = rounds });
        if (cmd.ExecuteNonQuery() == 0)
            throw new KeyNotFoundException("the token is not known to the campaign server");
    }

    public async ValueTask<bool> IsReachableAsync(CancellationToken ct)
    {
        try
        {
            await using var cmd = requests.CreateCommand("SELECT 1");
            await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (IsOutage(e) || e is InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        requests.Dispose();
        if (db != requests) db.Dispose();
    }
}
