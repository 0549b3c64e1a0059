/*
 * Records penalty matches and trivia points in PostgreSQL and reads the rankings and club totals
 * back. A match is inserted open, looked up, then closed by a single statement that also feeds the
 * score entries and totals; a trivia point goes straight to those two tables. Each score is
 * written under the period "all" and under its week, so a read picks one period and never adds
 * weeks up. Users are known here by their token's digest, which must already stand in
 * campaign_users. The statements run on the requests data source directly, not through
 * OnConnection, so an outage is not retried here but reaches the caller.
 */
using Npgsql;

namespace Cancha.CampaignServer;

internal sealed partial class PostgresStore
{
    // the scores: matches handed a seed, one entry per user in each table, and each club's total per period
    private const string ScoresSchema = """
        CREATE TABLE penalty_matches (
            match_id text PRIMARY KEY,
            token_hash text NOT NULL REFERENCES campaign_users (token_hash),
            seed integer NOT NULL,
            started_at timestamptz NOT NULL,
            scored_at timestamptz,
            club text,
            goals integer,
            shots integer
        );
        CREATE TABLE score_entries (
            game text NOT NULL,
            period text NOT NULL,
            club text NOT NULL,
            token_hash text NOT NULL REFERENCES campaign_users (token_hash),
            score integer NOT NULL,
            reached_at timestamptz NOT NULL,
            PRIMARY KEY (game, period, club, token_hash)
        );
        -- a table's order, for its top and for counting who is ahead of an entry; and both clubs' together
        CREATE INDEX score_entries_club_order ON score_entries (game, period, club, score DESC, reached_at, token_hash);
        CREATE INDEX score_entries_order ON score_entries (game, period, score DESC, reached_at, token_hash);
        CREATE TABLE club_totals (
            period text NOT NULL,
            club text NOT NULL,
            total bigint NOT NULL,
            PRIMARY KEY (period, club)
        );
        """;

    /// <summary>
    /// Tells Migrate, inside its locked transaction, whether the scores were created before the
    /// answers. The version alone cannot tell: at version 3 a database normally has trivia_answers
    /// and no penalty_matches, while an interim one has them the other way round. On true, Migrate
    /// runs only the answers' step and records version 4, because running the scores' step again
    /// would fail on tables that exist.
    /// </summary>
    private static bool IsInterim(NpgsqlConnection conn, NpgsqlTransaction tx, int version)
    {
        if (version != UserStore.InterimVersion)
            return false;
        // to_regclass gives NULL for a table that does not exist instead of raising an error,
        // which would abort the migration's transaction.
        using var cmd = new NpgsqlCommand("SELECT to_regclass('penalty_matches') IS NOT NULL AND to_regclass('trivia_answers') IS NULL", conn, tx);
        return cmd.ExecuteScalar() is true;
    }

    /// <summary>The version a database is at once this server has opened it.</summary>
    internal static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// Leaves scored_at null, which is what marks a match as open. A match id used before breaks
    /// the primary key and an unknown token the foreign key; both surface as a PostgresException.
    /// </summary>
    public async ValueTask CreateMatchAsync(string matchId, string token, int seed, DateTimeOffset now, CancellationToken ct)
    {
        await using var cmd = requests.CreateCommand("INSERT INTO penalty_matches (match_id, token_hash, seed, started_at) VALUES ($1, $2, $3, $4)");
        cmd.Parameters.Add(new NpgsqlParameter { Value = matchId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = seed });
        // UtcDateTime carries the UTC kind, which Npgsql needs to send the value as timestamptz.
        cmd.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime });
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The caller has to compare the record's TokenHash with the digest of its own token. Scored is
    /// only a snapshot, since another request may score the match right after; the condition in
    /// ScoreMatchAsync's UPDATE decides.
    /// </summary>
    public async ValueTask<MatchRecord?> FindMatchAsync(string matchId, CancellationToken ct)
    {
        await using var cmd = requests.CreateCommand("SELECT token_hash, seed, scored_at IS NOT NULL FROM penalty_matches WHERE match_id = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = matchId });
        await using var row = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await row.ReadAsync(ct).ConfigureAwait(false) ? new MatchRecord(row.GetString(0), row.GetInt32(1), row.GetBoolean(2)) : null;
    }

    /// <summary>
    /// The UPDATE yields one row or none, and both inserts select from it, so an unknown id,
    /// another user's match or a scored one changes nothing and gives false. unnest doubles the row
    /// for "all" and the week. With a best of 4 overall and 2 this week, a match of 3 goals lifts
    /// the week's entry to 3, leaves the overall one and its time alone, and adds 3 to both totals.
    /// The week must not be "all" itself: one upsert cannot touch the same row twice.
    /// </summary>
    public async ValueTask<bool> ScoreMatchAsync(string matchId, string token, string club, int goals, int shots, DateTimeOffset now, string week, CancellationToken ct)
    {
        // one statement: the match is marked scored only once (the row lock orders two sends of it), and the
        // entries and totals change with it or not at all. A best only moves up, and keeps when it was first reached.
        await using var cmd = requests.CreateCommand("""
            WITH m AS (
                UPDATE penalty_matches SET scored_at = $4, club = $5, goals = $6, shots = $7
                WHERE match_id = $1 AND token_hash = $2 AND scored_at IS NULL
                RETURNING token_hash
            ), e AS (
                INSERT INTO score_entries (game, period, club, token_hash, score, reached_at)
                SELECT 'penalty', p, $5, m.token_hash, $6, $4 FROM m, unnest(ARRAY['all', $3]) AS p
                ON CONFLICT (game, period, club, token_hash) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
                WHERE score_entries.score < excluded.score
            ), t AS (
                INSERT INTO club_totals (period, club, total)
                SELECT p, $5, $6 FROM m, unnest(ARRAY['all', $3]) AS p
                ON CONFLICT (period, club) DO UPDATE SET total = club_totals.total + excluded.total
            )
            SELECT count(*) FROM m
            """);
        // The parameters have no names: the order they are added in is what ties them to $1 to $7.
        cmd.Parameters.Add(new NpgsqlParameter { Value = matchId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = week });
        cmd.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime });
        cmd.Parameters.Add(new NpgsqlParameter { Value = club });
        cmd.Parameters.Add(new NpgsqlParameter { Value = goals });
        cmd.Parameters.Add(new NpgsqlParameter { Value = shots });
        // PostgreSQL runs the two inserts to completion although the final SELECT reads only the
        // match. The count is 0 or 1, as match_id is the primary key.
        var scored = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(scored, System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// Each call adds a point and nothing in the row would reveal a repeat, so the caller must call
    /// once per point. Unlike a penalty best, the score is a running sum, so reached_at moves with
    /// each point: 6 becomes 7 with the time of the seventh.
    /// </summary>
    public async ValueTask AddTriviaPointAsync(string token, string club, DateTimeOffset now, string week, CancellationToken ct)
    {
        await using var cmd = requests.CreateCommand("""
            WITH e AS (
                INSERT INTO score_entries (game, period, club, token_hash, score, reached_at)
                SELECT 'trivia', p, $3, $1, 1, $2 FROM unnest(ARRAY['all', $4]) AS p
                ON CONFLICT (game, period, club, token_hash) DO UPDATE SET score = score_entries.score + 1, reached_at = excluded.reached_at
            )
            INSERT INTO club_totals (period, club, total)
            SELECT p, $3, 1 FROM unnest(ARRAY['all', $4]) AS p
            ON CONFLICT (period, club) DO UPDATE SET total = club_totals.total + 1
            """);
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime });
        cmd.Parameters.Add(new NpgsqlParameter { Value = club });
        cmd.Parameters.Add(new NpgsqlParameter { Value = week });
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends three statements in one round trip and reads their results in the order they were
    /// added. With club null, a user who has entries for both clubs can appear twice in the top,
    /// and the better entry counts as their own.
    /// </summary>
    public async ValueTask<Standing> StandingAsync(string game, string period, string? club, int limit, string token, CancellationToken ct)
    {
        // Only fixed column names are put into the SQL text; the club's value travels as $3.
        string InClub(string column) => club is null ? "" : $" AND {column} = $3";
        var inClub = InClub("club");
        // the top, then the caller's best entry with the count of those ahead of it, then the table's size
        await using var batch = requests.CreateBatch();
        // The digest comes last in the order so that entries equal in score and time still have
        // one fixed place, and the limit cuts at the same row each time.
        batch.BatchCommands.Add(Command($"""
            SELECT coalesce(u.name, ''), e.club, e.score FROM score_entries e LEFT JOIN campaign_users u USING (token_hash)
            WHERE e.game = $1 AND e.period = $2{InClub("e.club")}
            ORDER BY e.score DESC, e.reached_at, e.token_hash LIMIT $5
            """, game, period, club, token, limit));
        // The rank is one more than the entries ahead, compared by the same three keys as the
        // top's order, so both results number an entry alike. With two higher scores and one equal
        // score reached earlier, the rank is 4.
        batch.BatchCommands.Add(Command($"""
            WITH own AS (
                SELECT club, score, reached_at, token_hash FROM score_entries
                WHERE game = $1 AND period = $2{inClub} AND token_hash = $4
                ORDER BY score DESC, reached_at LIMIT 1
            )
            SELECT own.club, own.score, 1 + (
                SELECT count(*) FROM score_entries o
                WHERE o.game = $1 AND o.period = $2{InClub("o.club")}
                  AND (o.score > own.score OR (o.score = own.score AND (o.reached_at, o.token_hash) < (own.reached_at, own.token_hash)))
            ) FROM own
            """, game, period, club, token, limit));
        batch.BatchCommands.Add(Command($"SELECT count(*) FROM score_entries WHERE game = $1 AND period = $2{inClub}", game, period, club, token, limit));
        await using var rows = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var top = new List<ScoreEntry>();
        // Ranks come from the row order: the count is read before the row is added, so the first
        // gets 1.
        while (await rows.ReadAsync(ct).ConfigureAwait(false))
            top.Add(new ScoreEntry(top.Count + 1, rows.GetString(0), rows.GetString(1), rows.GetInt32(2)));
        await rows.NextResultAsync(ct).ConfigureAwait(false);
        ScoreEntry? own = null;
        // No row means the user has no entry in this table, and own stays null. The statement
        // reads no name, so that is left empty.
        if (await rows.ReadAsync(ct).ConfigureAwait(false))
            own = new ScoreEntry((int)rows.GetInt64(2), "", rows.GetString(0), rows.GetInt32(1));
        await rows.NextResultAsync(ct).ConfigureAwait(false);
        await rows.ReadAsync(ct).ConfigureAwait(false);
        // A count without grouping returns one row even for an empty table, so the read before it
        // needs no check. It counts entries, not users.
        var entries = (int)rows.GetInt64(0);
        return new Standing(top, own, entries);
    }

    /// <summary>A statement of a table read: game, period, club (unused when null), token digest, limit as $1 to $5.</summary>
    private static NpgsqlBatchCommand Command(string sql, string game, string period, string? club, string token, int limit)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        cmd.Parameters.Add(new NpgsqlParameter { Value = game });
        cmd.Parameters.Add(new NpgsqlParameter { Value = period });
        // Without a club the SQL does not mention $3, but its place must be filled so that the
        // digest and the limit remain $4 and $5.
        cmd.Parameters.Add(new NpgsqlParameter { Value = club ?? "" });
        cmd.Parameters.Add(new NpgsqlParameter { Value = TokenDigest.Of(token) });
        cmd.Parameters.Add(new NpgsqlParameter { Value = limit });
        return cmd;
    }

    /// <summary>
    /// Reads the table without a limit. The first 32 hex digits of the digest become two 64-bit
    /// numbers for WhoOf, and the rest is not read. Past TableRow.Named rows the name is null and
    /// its lookup is not run. The club comes back as a yes or no for PLN, so a further club would
    /// need both the SELECT and the mapping below changed. The final ORDER BY repeats the window's
    /// because a window alone does not promise the order of the rows.
    /// </summary>
    public async ValueTask<IReadOnlyList<TableRow>> TableAsync(string game, string period, string? club, CancellationToken ct)
    {
        // whose as two numbers rather than 64 hex digits, and names near the top only: a table of 100,000 entries
        // read every few seconds is then little more than its numbers
        await using var cmd = requests.CreateCommand($"""
            SELECT ('x' || substr(e.token_hash, 1, 16))::bit(64)::bigint, ('x' || substr(e.token_hash, 17, 16))::bit(64)::bigint,
                   CASE WHEN row_number() OVER w <= {TableRow.Named} THEN (SELECT u.name FROM campaign_users u WHERE u.token_hash = e.token_hash) END,
                   e.club = 'PLN', e.score
            FROM score_entries e
            WHERE e.game = $1 AND e.period = $2{(club is null ? "" : " AND e.club = $3")}
            WINDOW w AS (ORDER BY e.score DESC, e.reached_at, e.token_hash)
            ORDER BY e.score DESC, e.reached_at, e.token_hash
            """);
        cmd.Parameters.Add(new NpgsqlParameter { Value = game });
        cmd.Parameters.Add(new NpgsqlParameter { Value = period });
        cmd.Parameters.Add(new NpgsqlParameter { Value = club ?? "" });
        await using var rows = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var table = new List<TableRow>();
        while (await rows.ReadAsync(ct).ConfigureAwait(false))
        {
            // the two clubs are the only ones a match or a point is kept for
            table.Add(new TableRow(TableRow.WhoOf(rows.GetInt64(0), rows.GetInt64(1)), rows.IsDBNull(2) ? null : rows.GetString(2),
                rows.GetBoolean(3) ? "PLN" : "KOV", rows.GetInt32(4)));
        }
        return table;
    }

    /// <summary>
    /// Reads the running sums, which take in the goals of every scored match and not just the
    /// bests, so they can exceed the sum of the entries. A club with nothing scored in the period
    /// is missing from the result rather than zero, and an unknown period gives an empty
    /// dictionary.
    /// </summary>
    public async ValueTask<IReadOnlyDictionary<string, long>> ClubTotalsAsync(string period, CancellationToken ct)
    {
        await using var cmd = requests.CreateCommand("SELECT club, total FROM club_totals WHERE period = $1");
        cmd.Parameters.Add(new NpgsqlParameter { Value = period });
        await using var rows = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await rows.ReadAsync(ct).ConfigureAwait(false))
            totals[rows.GetString(0)] = rows.GetInt64(1);
        return totals;
    }
}
