using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Cancha.CampaignServer;

internal sealed record UserRecord(string Name, string Email, int Rounds);

/// <summary>
/// The known users and the rounds each has left. Tokens are kept as SHA-256 digests only, so the database
/// holds no usable secret. Reads come from memory; every change is written through to SQLite unless the
/// store is ephemeral. One server process owns a data folder at a time.
/// </summary>
internal sealed class UserStore : IDisposable
{
    private readonly ConcurrentDictionary<string, UserRecord> users = new(StringComparer.Ordinal);
    private readonly SqliteConnection? db;
    private readonly Lock writeLock = new();

    public int RoundsPerUser { get; }

    private UserStore(SqliteConnection? db, int roundsPerUser)
    {
        this.db = db;
        RoundsPerUser = roundsPerUser;
    }

    public static UserStore OpenEphemeral(int roundsPerUser) => new(null, roundsPerUser);

    public static UserStore Open(string dataDir, int roundsPerUser)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "campaign-server.db");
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
            Execute(db, """
                CREATE TABLE IF NOT EXISTS users (
                    token_hash TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    email TEXT NOT NULL,
                    rounds INTEGER NOT NULL
                );
                """);
            var store = new UserStore(db, roundsPerUser);
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT token_hash, name, email, rounds FROM users;";
            using var rows = cmd.ExecuteReader();
            while (rows.Read())
                store.users[rows.GetString(0)] = new UserRecord(rows.GetString(1), rows.GetString(2), rows.GetInt32(3));
            return store;
        }
        catch
        {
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

    internal static string Digest(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public UserRecord? Find(string token) =>
        token.Length > 0 && users.TryGetValue(Digest(token), out var u) ? u : null;

    /// <summary>Makes a token known. A token already known keeps its rounds; name and e-mail are updated.</summary>
    public void Register(string token, string name, string email)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        var key = Digest(token);
        lock (writeLock)
        {
            var rounds = users.TryGetValue(key, out var old) ? old.Rounds : RoundsPerUser;
            Save(key, new UserRecord(name, email, rounds));
        }
    }

    /// <summary>Uses up one round; never goes below 0. Gives the rounds left afterwards.</summary>
    public int UseRound(string token)
    {
        var key = Digest(token);
        lock (writeLock)
        {
            var u = users[key];
            var next = u with { Rounds = Math.Max(0, u.Rounds - 1) };
            if (next != u) Save(key, next);
            return next.Rounds;
        }
    }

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

    private void Save(string key, UserRecord u)
    {
        if (db is not null)
        {
            using var cmd = db.CreateCommand();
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

    public void Dispose() => db?.Dispose();
}
