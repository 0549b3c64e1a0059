/*
 * Keeps penalty matches, score entries and club totals in SQL tables, and holds the steps that
 * build the whole schema, users and answers included. A match is created, looked up and then
 * scored once; scoring it, like a trivia point, updates the user's entry and the club's total in
 * one transaction, for all time and for the given week. Standings and whole tables are read back
 * from the entries, with names taken from the users in memory. The public methods here share the
 * scores connection, so they hold writeLock and have finished their work when they return.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cancha.CampaignServer;

internal sealed partial class UserStore
{
    // each step is applied once, in order, and counted in the file's user_version; the numbers are those of the
    // PostgreSQL store's steps (a step with nothing to do here is empty)
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE IF NOT EXISTS users (
            token_hash TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            rounds INTEGER NOT NULL
        );
        """,
        "",
        AnswersSchema,
        """
        CREATE TABLE penalty_matches (
            match_id TEXT PRIMARY KEY,
            token_hash TEXT NOT NULL,
            seed INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            scored_at INTEGER,
            club TEXT,
            goals INTEGER,
            shots INTEGER
        );
        CREATE TABLE score_entries (
            game TEXT NOT NULL,
            period TEXT NOT NULL,
            club TEXT NOT NULL,
            token_hash TEXT NOT NULL,
            score INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (game, period, club, token_hash)
        );
        CREATE INDEX score_entries_club_order ON score_entries (game, period, club, score DESC, reached_at, token_hash);
        CREATE INDEX score_entries_order ON score_entries (game, period, score DESC, reached_at, token_hash);
        CREATE TABLE club_totals (
            period TEXT NOT NULL,
            club TEXT NOT NULL,
            total INTEGER NOT NULL,
            PRIMARY KEY (period, club)
        );
        """,
    ];

    /// <summary>The version a data file is at once this server has opened it.</summary>
    internal static int SchemaVersion => Migrations.Length;

    // the scores' tables: in the data file, or in memory beside an ephemeral store's users
    private readonly SqliteConnection scores;

    /// <summary>
    /// An in-memory database lasts only while its connection is open, so this one stays open until
    /// the store is disposed. It gets the full schema, but its users and answers tables stay empty,
    /// as those are written only when db is set.
    /// </summary>
    private static SqliteConnection OpenMemory()
    {
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        Migrate(memory);
        return memory;
    }

    /// <summary>Brings the file's tables up to date; a file of a newer server is refused rather than written to.</summary>
    internal static void Migrate(SqliteConnection db)
    {
        // The steps and the new version number commit together: if a step throws, the file keeps
        // its old tables and version.
        using var tx = db.BeginTransaction();
        using var read = db.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "PRAGMA user_version;";
        var version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
            throw new StoreSchemaException($"the data file's schema is at version {version}, newer than this server knows (up to {Migrations.Length}): run the newer server, or another data folder");
        var skip = -1;
        // Version 3 alone does not tell the two kinds of file apart, so the tables decide: an
        // ordinary file at 3 has trivia_answers and no penalty_matches.
        if (version == InterimVersion && Exists("penalty_matches") && !Exists("trivia_answers"))
        {
            // a file of the build that had the scores as step 3, before the answers' step came in front of them:
            // its scores stay, and it takes the answers' step it never had
            version = InterimVersion - 1;
            skip = InterimVersion;
        }
        // Migrations[v] takes a file from version v to v + 1. A new file starts at 0; an ordinary
        // file at 3 runs only Migrations[3], the scores. A file with scores but no answers starts
        // at 2, runs the answers' step and skips 3, whose CREATE TABLE would fail on the tables it
        // has. Each ends at 4.
        for (var v = version; v < Migrations.Length; v++)
        {
            if (Migrations[v].Length > 0 && v != skip)
                Run(Migrations[v]);
        }
        // a pragma takes no parameters; the number is ours
        Run($"PRAGMA user_version = {Migrations.Length.ToString(CultureInfo.InvariantCulture)};");
        tx.Commit();

        void Run(string sql)
        {
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        bool Exists(string table)
        {
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name;";
            cmd.Parameters.AddWithValue("$name", table);
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
        }
    }

    /// <summary>The version that the scores' step had for an hour (step 3), before the answers' step took it.</summary>
    internal const int InterimVersion = 3;

    /// <summary>
    /// Whole microseconds since 1970 in UTC: a tick is 100 ns, so one second is 10,000,000 ticks
    /// and gives 1,000,000.
    /// </summary>
    private static long Micros(DateTimeOffset t) => (t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    /// <summary>
    /// Builds the command on scores, not db, so it works for an ephemeral store too. The caller
    /// disposes it and, inside a transaction, must set Transaction, or Microsoft.Data.Sqlite
    /// refuses to run it.
    /// </summary>
    private SqliteCommand Sql(string text, params (string Name, object Value)[] parameters)
    {
        var cmd = scores.CreateCommand();
        cmd.CommandText = text;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// Leaves scored_at null, which marks the match as not yet scored. The match id is the primary
    /// key, so using one twice makes the insert throw.
    /// </summary>
    public ValueTask CreateMatchAsync(string matchId, string token, int seed, DateTimeOffset now, CancellationToken ct)
    {
        lock (writeLock)
        {
            using var cmd = Sql("INSERT INTO penalty_matches (match_id, token_hash, seed, started_at) VALUES ($id, $key, $seed, $now);",
                ("$id", matchId), ("$key", Digest(token)), ("$seed", seed), ("$now", Micros(now)));
            cmd.ExecuteNonQuery();
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Null when no match has the id. The record's first value is the token's digest, so a check of
    /// the owner must compare digests.
    /// </summary>
    public ValueTask<MatchRecord?> FindMatchAsync(string matchId, CancellationToken ct)
    {
        lock (writeLock)
        {
            using var cmd = Sql("SELECT token_hash, seed, scored_at IS NOT NULL FROM penalty_matches WHERE match_id = $id;", ("$id", matchId));
            using var row = cmd.ExecuteReader();
            return ValueTask.FromResult(row.Read() ? new MatchRecord(row.GetString(0), row.GetInt32(1), row.GetBoolean(2)) : null);
        }
    }

    /// <summary>
    /// The conditions of the UPDATE are the whole check: an unknown id, another user's token or a
    /// match already scored changes no row and gives false.
    /// </summary>
    public ValueTask<bool> ScoreMatchAsync(string matchId, string token, string club, int goals, int shots, DateTimeOffset now, string week, CancellationToken ct)
    {
        var key = Digest(token);
        lock (writeLock)
        {
            using var tx = scores.BeginTransaction();
            using (var mark = Sql("""
                UPDATE penalty_matches SET scored_at = $now, club = $club, goals = $goals, shots = $shots
                WHERE match_id = $id AND token_hash = $key AND scored_at IS NULL;
                """, ("$now", Micros(now)), ("$club", club), ("$goals", goals), ("$shots", shots), ("$id", matchId), ("$key", key)))
            {
                mark.Transaction = tx;
                // Leaving here disposes the transaction uncommitted, which rolls it back.
                if (mark.ExecuteNonQuery() == 0)
                    return ValueTask.FromResult(false);
            }
            // Say one user scores 3 goals, then 5, then 5 again for one club: the entry goes to 3,
            // then 5, and then keeps its score and reached_at, as only a higher score updates it.
            // The club's total counts every match and goes 3, 8, 13.
            foreach (var period in new[] { ScorePeriod.All, week })
            {
                // a best only moves up, and keeps when it was first reached
                Write(tx, """
                    INSERT INTO score_entries (game, period, club, token_hash, score, reached_at) VALUES ('penalty', $period, $club, $key, $score, $now)
                    ON CONFLICT (game, period, club, token_hash) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
                    WHERE score_entries.score < excluded.score;
                    """, period, club, key, goals, now);
                AddToTotal(tx, period, club, goals);
            }
            tx.Commit();
        }
        return ValueTask.FromResult(true);
    }

    /// <summary>
    /// A trivia entry grows by one with each call and moves reached_at to now, so of two equal
    /// scores the one reached first ranks higher. Nothing here knows which question earned the
    /// point: a second call counts again, so call it once for each point earned.
    /// </summary>
    public ValueTask AddTriviaPointAsync(string token, string club, DateTimeOffset now, string week, CancellationToken ct)
    {
        var key = Digest(token);
        lock (writeLock)
        {
            using var tx = scores.BeginTransaction();
            foreach (var period in new[] { ScorePeriod.All, week })
            {
                Write(tx, """
                    INSERT INTO score_entries (game, period, club, token_hash, score, reached_at) VALUES ('trivia', $period, $club, $key, $score, $now)
                    ON CONFLICT (game, period, club, token_hash) DO UPDATE SET score = score_entries.score + 1, reached_at = excluded.reached_at;
                    """, period, club, key, 1, now);
                AddToTotal(tx, period, club, 1);
            }
            tx.Commit();
        }
        return ValueTask.CompletedTask;
    }

    private void Write(SqliteTransaction tx, string sql, string period, string club, string key, int score, DateTimeOffset now)
    {
        using var cmd = Sql(sql, ("$period", period), ("$club", club), ("$key", key), ("$score", score), ("$now", Micros(now)));
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Starts the total at points when the club has none in the period. Goals and trivia points add
    /// to the same total, as the table has no game column.
    /// </summary>
    private void AddToTotal(SqliteTransaction tx, string period, string club, int points)
    {
        using var cmd = Sql("""
            INSERT INTO club_totals (period, club, total) VALUES ($period, $club, $points)
            ON CONFLICT (period, club) DO UPDATE SET total = club_totals.total + excluded.total;
            """, ("$period", period), ("$club", club), ("$points", points));
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The three queries run under one hold of the lock, so the top, the own entry and the count
    /// agree. Without a club, entries are counted and not users: someone who scored for two clubs
    /// has two rows.
    /// </summary>
    public ValueTask<Standing> StandingAsync(string game, string period, string? club, int limit, string token, CancellationToken ct)
    {
        string InClub(string column) => club is null ? "" : $" AND {column} = $club";
        var inClub = InClub("club");
        var parameters = new (string, object)[] { ("$game", game), ("$period", period), ("$club", club ?? ""), ("$key", Digest(token)), ("$limit", limit) };
        lock (writeLock)
        {
            var top = new List<ScoreEntry>();
            using (var cmd = Sql($"""
                SELECT token_hash, club, score FROM score_entries WHERE game = $game AND period = $period{inClub}
                ORDER BY score DESC, reached_at, token_hash LIMIT $limit;
                """, parameters))
            using (var rows = cmd.ExecuteReader())
            {
                while (rows.Read())
                    top.Add(new ScoreEntry(top.Count + 1, NameOf(rows.GetString(0)), rows.GetString(1), rows.GetInt32(2)));
            }
            // The rank is 1 plus the number of entries that come before the user's best one in the
            // order of the top list: higher score, then earlier reached_at, then lower digest.
            // With scores 9, 7 and 7, the later 7 has two before it and ranks 3. This holds for an
            // entry beyond the limit too.
            ScoreEntry? own = null;
            using (var cmd = Sql($"""
                WITH own AS (
                    SELECT club, score, reached_at, token_hash FROM score_entries
                    WHERE game = $game AND period = $period{inClub} AND token_hash = $key
                    ORDER BY score DESC, reached_at LIMIT 1
                )
                SELECT own.club, own.score, 1 + (
                    SELECT count(*) FROM score_entries o
                    WHERE o.game = $game AND o.period = $period{InClub("o.club")}
                      AND (o.score > own.score OR (o.score = own.score AND (o.reached_at, o.token_hash) < (own.reached_at, own.token_hash)))
                ) FROM own;
                """, parameters))
            using (var rows = cmd.ExecuteReader())
            {
                if (rows.Read())
                    own = new ScoreEntry(rows.GetInt32(2), "", rows.GetString(0), rows.GetInt32(1));
            }
            using var count = Sql($"SELECT count(*) FROM score_entries WHERE game = $game AND period = $period{inClub};", parameters);
            var entries = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
            return ValueTask.FromResult(new Standing(top, own, entries));
        }
    }

    /// <summary>
    /// Uses the same order as StandingAsync, so the row at index i has rank i + 1.
    /// </summary>
    public ValueTask<IReadOnlyList<TableRow>> TableAsync(string game, string period, string? club, CancellationToken ct)
    {
        lock (writeLock)
        {
            using var cmd = Sql($"""
                SELECT token_hash, club, score FROM score_entries WHERE game = $game AND period = $period{(club is null ? "" : " AND club = $club")}
                ORDER BY score DESC, reached_at, token_hash;
                """, ("$game", game), ("$period", period), ("$club", club ?? ""));
            using var rows = cmd.ExecuteReader();
            var table = new List<TableRow>();
            while (rows.Read())
            {
                var key = rows.GetString(0);
                // Before the Add, table.Count is this row's index: rows 0 to 99 get a name, later
                // ones null.
                table.Add(new TableRow(TableRow.WhoOf(key), table.Count < TableRow.Named ? NameOf(key) : null, rows.GetString(1), rows.GetInt32(2)));
            }
            return ValueTask.FromResult<IReadOnlyList<TableRow>>(table);
        }
    }

    /// <summary>
    /// Looked up at each read, so a changed name shows without touching the entries; a digest with
    /// no user gives an empty name.
    /// </summary>
    private string NameOf(string key) => users.TryGetValue(key, out var u) ? u.Name : "";

    /// <summary>
    /// A club with no scored match or trivia point in the period has no row, so it is missing from
    /// the result instead of being zero.
    /// </summary>
    public ValueTask<IReadOnlyDictionary<string, long>> ClubTotalsAsync(string period, CancellationToken ct)
    {
        lock (writeLock)
        {
            using var cmd = Sql("SELECT club, total FROM club_totals WHERE period = $period;", ("$period", period));
            using var rows = cmd.ExecuteReader();
            var totals = new Dictionary<string, long>(StringComparer.Ordinal);
            while (rows.Read())
                totals[rows.GetString(0)] = rows.GetInt64(1);
            return ValueTask.FromResult<IReadOnlyDictionary<string, long>>(totals);
        }
    }
}
