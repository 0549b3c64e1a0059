namespace Cancha.CampaignServer.Tests;

/// <summary>Where a test's servers keep tokens and rounds: a new SQLite data folder, or a new PostgreSQL database.</summary>
internal sealed class TestStore : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly TempDir? dir;
    private readonly PostgresCluster? cluster;

    public string? DataDir => dir?.Path;
    public string? ConnectionString { get; }

    private TestStore(TempDir? dir, PostgresCluster? cluster, string? connectionString)
    {
        this.dir = dir;
        this.cluster = cluster;
        ConnectionString = connectionString;
    }

    public static TestStore Make(string kind, PostgresFixture postgres) => kind switch
    {
        Sqlite => new TestStore(new TempDir(), null, null),
        Postgres => new TestStore(null, postgres.Cluster, postgres.Cluster.CreateDatabase()),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a store kind"),
    };

    public Task<Server> StartAsync(string? contentPath = null, IReadOnlyList<string>? tokens = null) =>
        Server.StartAsync(contentPath, DataDir, tokens: tokens, postgres: ConnectionString);

    /// <summary>Everything the store has written, as text, to look for secrets in.</summary>
    public string Dump() => ConnectionString is { } pg
        ? (string?)PostgresCluster.Scalar(pg, "SELECT string_agg(concat_ws(' ', token_hash, name, email, rounds), E'\\n') FROM campaign_users") ?? ""
        : string.Join("\n", Directory.GetFiles(dir!.Path).Select(f => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f))));

    public void Dispose()
    {
        dir?.Dispose();
        // a cluster named by the environment outlives the run: leave nothing behind in it
        if (cluster is not null && ConnectionString is not null)
            PostgresCluster.Scalar(cluster.AdminConnectionString,
                $"DROP DATABASE IF EXISTS {new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString).Database} WITH (FORCE)");
    }
}

/// <summary>One cluster for every store test of a run.</summary>
public sealed class PostgresFixture : IDisposable
{
    internal PostgresCluster Cluster { get; } = PostgresCluster.FromEnvironmentOrStart();

    public void Dispose() => Cluster.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
