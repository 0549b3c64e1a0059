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
        AnswersSchema,
        ScoresSchema,
    ];

    // Each user's first answer to each question, and the function that records an answer and uses its round in
    // one call: the user's row lock orders the answers of one user, so of two first answers to one question, sent
    // at once through any instances, one is first and the other its repeat, and rounds are never used twice.
    private const string AnswersSchema = """
        CREATE TABLE trivia_answers (
            token_hash text NOT NULL REFERENCES campaign_users (token_hash),
            question_id integer NOT NULL,
            answer_id integer NOT NULL,
            correct boolean NOT NULL,
            round_used boolean NOT NULL,
            rounds_left integer NOT NULL,
            answered_at timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (token_hash, question_id)
        );
        CREATE FUNCTION campaign_answer(p_token text, p_question integer, p_answer integer, p_correct boolean)
        RETURNS TABLE (is_known boolean, is_repeat boolean, is_correct boolean, used_round boolean, left_after integer)
        LANGUAGE plpgsql AS $$
        DECLARE
            left_now integer;
            used boolean := false;
        BEGIN
            -- a repeat is answered without a lock; a first answer locks its user and looks again
            RETURN QUERY SELECT true, true, a.correct, a.round_used, a.rounds_left
                FROM trivia_answers a WHERE a.token_hash = p_token AND a.question_id = p_question;
            IF FOUND THEN
                RETURN;
            END IF;
            SELECT u.rounds INTO left_now FROM campaign_users u WHERE u.token_hash = p_token FOR UPDATE;
            IF NOT FOUND THEN
                RETURN QUERY SELECT false, false, false, false, 0;
                RETURN;
            END IF;
            RETURN QUERY SELECT true, true, a.correct, a.round_used, a.rounds_left
                FROM trivia_answers a WHERE a.token_hash = p_token AND a.question_id = p_question;
            IF FOUND THEN
                RETURN;
            END IF;
            IF p_correct AND left_now > 0 THEN
                UPDATE campaign_users u SET rounds = u.rounds - 1 WHERE u.token_hash = p_token;
                left_now := left_now - 1;
                used := true;
            END IF;
            INSERT INTO trivia_answers (token_hash, question_id, answer_id, correct, round_used, rounds_left)
                VALUES (p_token, p_question, p_answer, p_correct, used, left_now);
            RETURN QUERY SELECT true, false, p_correct, used, left_now;
        END
        $$;
        """;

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
        // socket thread in 5 of 8 outages (the instance answered nothing and ignored SIGTERM), with inline socket
        // completions off too, and in 0 of 15 without it. A connection string that asks for it still gets it.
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
        if (IsInterim(conn, tx, version))
        {
            // a database of the build that had the scores as step 3, before the answers' step came in front of
            // them: its scores stay, and it takes the answers' step it never had
            Execute(conn, tx, Migrations[UserStore.InterimVersion - 1]);
            version = UserStore.InterimVersion + 1;
            Execute(conn, tx, "INSERT INTO campaign_schema (version) VALUES (@v)", ("v", version));
        }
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
    private async ValueTask<T> OnConnection<TArg, T>(TArg arg, Func<NpgsqlConnection, TArg, CancellationToken, Task<T>> work, bool repeatable, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            var sent = false;
            try
            {
                await using var conn = await requests.OpenConnectionAsync(ct).ConfigureAwait(false);
                sent = true;
                return await work(conn, arg, ct).ConfigureAwait(false);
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

    private readonly record struct AnswerCall(string Token, int Question, int Answer, bool Correct);

    // recorded with its verdict in one call, so trying it again after a lost reply is a repeat, never a second round
    public ValueTask<AnswerVerdict?> AnswerAsync(string token, int questionId, int answerId, bool correct, CancellationToken ct) =>
        token.Length == 0 ? ValueTask.FromResult<AnswerVerdict?>(null)
            : OnConnection(new AnswerCall(token, questionId, answerId, correct), AnswerOn, repeatable: true, ct);

    private static async Task<AnswerVerdict?> AnswerOn(NpgsqlConnection conn, AnswerCall call, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT * FROM campaign_answer($1, $2, $3, $4)", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(call.Token) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = call.Question });
        cmd.Parameters.Add(new NpgsqlParameter { Value = call.Answer });
        cmd.Parameters.Add(new NpgsqlParameter { Value = call.Correct });
        await using var row = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await row.ReadAsync(ct).ConfigureAwait(false);
        return row.GetBoolean(0) ? new AnswerVerdict(row.GetBoolean(2), row.GetBoolean(3), row.GetInt32(4), Repeat: row.GetBoolean(1)) : null;
    }

    public ValueTask<IReadOnlyCollection<int>?> AnsweredAsync(string token, CancellationToken ct) =>
        token.Length == 0 ? ValueTask.FromResult<IReadOnlyCollection<int>?>(null) : OnConnection(token, AnsweredOn, repeatable: true, ct);

    private static async Task<IReadOnlyCollection<int>?> AnsweredOn(NpgsqlConnection conn, string token, CancellationToken ct)
    {
        // the user's row, so an unknown token is told from a user with no answers, in the same statement
        await using var cmd = new NpgsqlCommand("SELECT ARRAY(SELECT question_id FROM trivia_answers a WHERE a.token_hash = $1) FROM campaign_users WHERE token_hash = $1", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        await using var row = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await row.ReadAsync(ct).ConfigureAwait(false) ? row.GetFieldValue<int[]>(0) : null;
    }

    public void ForgetAnswers(string token)
    {
        using var cmd = db.CreateCommand("DELETE FROM trivia_answers WHERE token_hash = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        cmd.ExecuteNonQuery();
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
