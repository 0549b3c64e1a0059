/*
 * Holds the known users in memory and owns the connections and the lock that the whole class works
 * with. Open brings the data file's schema up to date and loads users and answers before it
 * returns the store; OpenEphemeral leaves db null, which turns the file writes off. Changes to a
 * user go through Save under writeLock, to the file first and then to the dictionary, which Find
 * reads without the lock.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Cancha.CampaignServer;

/// <summary>
/// The embedded store: the known users and the rounds each has left, by token digest. Reads come from
/// memory; every change is written through to SQLite unless the store is ephemeral. One server process owns
/// a data folder at a time.
/// </summary>
internal sealed partial class UserStore : ICampaignStore
{
    private readonly ConcurrentDictionary<string, UserRecord> users = new(StringComparer.Ordinal);
    private readonly SqliteConnection? db;
    private readonly Lock writeLock = new();

    public int RoundsPerUser { get; }
    public string Description { get; }

    private UserStore(SqliteConnection? db, int roundsPerUser, string description)
    {
        this.db = db;
        scores = db ?? OpenMemory();
        RoundsPerUser = roundsPerUser;
        Description = description;
    }

    public static UserStore OpenEphemeral(int roundsPerUser) => new(null, roundsPerUser, "ephemeral");

    public static UserStore Open(string dataDir, int roundsPerUser)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "campaign-server.db");
        // Without pooling, Dispose closes the file instead of keeping the connection for reuse.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Execute(db, "PRAGMA journal_mode = WAL;");
            Migrate(db);
            var store = new UserStore(db, roundsPerUser, "data " + dataDir);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT token_hash, name, email, rounds FROM users;";
            using var rows = cmd.ExecuteReader();
            while (rows.Read())
                store.users[rows.GetString(0)] = new UserRecord(rows.GetString(1), rows.GetString(2), rows.GetInt32(3));
            store.LoadAnswers();
            return store;
        }
        catch
        {
            // No caller has the store yet, so a failure, a refused schema included, must close the
            // connection here.
            db.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string Digest(string token) => TokenDigest.Of(token);

    public UserRecord? Find(string token) =>
        token.Length > 0 && users.TryGetValue(Digest(token), out var u) ? u : null;

    public ValueTask<UserRecord?> FindAsync(string token, CancellationToken ct) => ValueTask.FromResult(Find(token));

    /// <summary>
    /// Known users get the new name and email but keep their rounds: where RoundsPerUser is 5, a
    /// user with 2 left stays at 2 and a new one starts at 5. With onlyNew, known users are left as
    /// they are. A token listed twice counts as known the second time, since Save updates users at
    /// once.
    /// </summary>
    public void Register(IReadOnlyCollection<ContentUser> newUsers, bool onlyNew = false)
    {
        lock (writeLock)
        {
            // one transaction: a content file of thousands of users is one write, not thousands
            using var tx = db?.BeginTransaction();
            foreach (var n in newUsers)
            {
                ArgumentException.ThrowIfNullOrEmpty(n.Token);
                var key = Digest(n.Token);
                if (users.TryGetValue(key, out var old) && onlyNew)
                    continue;
                Save(key, new UserRecord(n.Name, n.Email, old?.Rounds ?? RoundsPerUser), tx);
            }
            tx?.Commit();
        }
    }

    public ValueTask<bool> IsReachableAsync(CancellationToken ct) => ValueTask.FromResult(true);

    /// <summary>
    /// Reading the record and saving it must be one step under the lock: Save replaces the whole
    /// record, and could otherwise undo a round used in between.
    /// </summary>
    public void SetRounds(string token, int rounds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rounds);
        var key = Digest(token);
        lock (writeLock)
        {
            if (!users.TryGetValue(key, out var u))
                throw new KeyNotFoundException("the token is not known to the campaign server");
            Save(key, u with { Rounds = rounds });
        }
    }

    /// <summary>
    /// Call with writeLock held, and pass the transaction if one is open on db. The dictionary is
    /// set last, so a write that throws leaves it unchanged.
    /// </summary>
    private void Save(string key, UserRecord u, SqliteTransaction? tx = null)
    {
        if (db is not null)
        {
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO users (token_hash, name, email, rounds) VALUES ($key, $name, $email, $rounds)
                ON CONFLICT (token_hash) DO UPDATE SET name = excluded.name, email = excluded.email,
                    rounds = excluded.rounds;
                """;
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$name", u.Name);
            cmd.Parameters.AddWithValue("$email", u.Email);
            cmd.Parameters.AddWithValue("$rounds", u.Rounds);
            cmd.ExecuteNonQuery();
        }
        users[key] = u;
    }

    public void Dispose()
    {
        // With a data file, scores is db itself; only an ephemeral store has a separate connection
        // to close.
        if (scores != db)
            scores.Dispose();
        db?.Dispose();
    }
}
