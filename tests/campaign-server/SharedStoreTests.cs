/*
 * Starts campaign servers on SQLite and PostgreSQL stores and checks, over HTTP, through the host
 * object and by direct SQL, how they handle rounds, users, schema versions and a lost database. A
 * test typically makes a store, starts one or more servers on it, sends requests, then compares
 * the replies with what the host or the database holds. The expected numbers rest on the demo
 * token beginning with three rounds and on the sample questions of AR-EQ1, which supply ids with a
 * right and a wrong answer. Servers are disposed before the store or database under them goes, so
 * the order of the using declarations and finally blocks matters.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Cancha.CampaignServer.Tests;

/// <summary>Several instances on one store: rounds right across them, the schema made once, readiness.</summary>
[Collection(PostgresCollection.Name)]
public class SharedStoreTests(PostgresFixture postgres)
{
    /// <summary>
    /// Twelve right answers compete for three rounds. One instance tests the store against parallel
    /// requests within a process; three instances on PostgreSQL also rule out a count that is right
    /// only in one server's memory.
    /// </summary>
    [Theory]
    [InlineData(TestStore.Sqlite, 1)]
    [InlineData(TestStore.Postgres, 1)]
    [InlineData(TestStore.Postgres, 3)]
    public async Task Concurrent_right_answers_through_every_instance_use_each_round_exactly_once(string kind, int instances)
    {
        using var store = TestStore.Make(kind, postgres);
        // Filled one server at a time, so that if a later start fails the finally block still
        // disposes those already running.
        var servers = new List<Server>();
        try
        {
            for (var i = 0; i < instances; i++)
                servers.Add(await store.StartAsync());
            // right first answers to 12 questions at once
            var questions = TriviaTests.SampleQuestions("AR-EQ1");
            // Requests are dealt out by n % instances: with three instances, questions 0, 3, 6 and
            // 9 go to the first server. Every request answers a different question, so the
            // competition is for rounds and not over one question.
            var verdicts = await Task.WhenAll(Enumerable.Range(0, 12).Select(async n =>
            {
                using var body = new StringContent(Server.AnswerBody(questions[n].Id, questions[n].Right), Encoding.ASCII, "application/json");
                using var response = await servers[n % instances].Client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), body);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            }));
            // The three answers that used a round must report 2, 1 and 0 left, in whatever order
            // they finished. Sorted, that is 0, 1, 2; a round used twice would show as a repeated
            // number or a fourth entry.
            var used = verdicts.Where(v => v.GetProperty("roundUsed").GetBoolean()).Select(v => v.GetProperty("roundsLeft").GetInt32());
            Assert.Equal([0, 1, 2], used.Order());
            // The other nine may be refused a round only once the count has reached zero, so a
            // refusal that reports rounds left is an error.
            Assert.All(verdicts.Where(v => !v.GetProperty("roundUsed").GetBoolean()), v => Assert.Equal(0, v.GetProperty("roundsLeft").GetInt32()));
            foreach (var s in servers)
            {
                // Asked of each server in turn, by the host and by the context reply, so an
                // instance that kept an older count of its own would fail here.
                Assert.Equal(0, s.Host.RoundsLeft(Server.DemoToken));
                Assert.Equal(0, (await s.GetJson("/api/v2/context")).Body.At(2, 3, 10, 0, 7).GetInt32());
            }
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Yields ten cases, two stores times five bodies: a right answer, a wrong one, question id
    /// 999999, JSON cut off before its end, and an array in place of an object. The last two show
    /// that a malformed body does not change the reply to an unknown token.
    /// </summary>
    public static TheoryData<string, string> AnswersOfAnUnknownToken()
    {
        var (id, right, wrong) = TriviaTests.SampleQuestions("AR-EQ1")[0];
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { TestStore.Sqlite, TestStore.Postgres })
        {
            foreach (var body in new[] { Server.AnswerBody(id, right), Server.AnswerBody(id, wrong), Server.AnswerBody(999999, 1), "{\"questionid\": 1", "[]" })
                data.Add(kind, body);
        }
        return data;
    }

    // the token of an answer is checked in the statement that uses its round: whatever the body, an unknown
    // token hears 401 and uses no round of anyone's
    [Theory]
    [MemberData(nameof(AnswersOfAnUnknownToken))]
    public async Task An_unknown_token_hears_401_to_any_answer(string kind, string body)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await store.StartAsync();
        using var client = Server.ClientFor(server.Host, "nobody");
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), content);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
        // The demo user's full count shows that the refused answer was not charged to someone
        // else.
        Assert.Equal(3, server.Host.RoundsLeft(Server.DemoToken));
    }

    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task A_right_answer_with_no_round_left_uses_none(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await store.StartAsync();
        // Emptied through the host, so the answer below is the first one this server receives and
        // nothing but the count can withhold a round.
        server.Host.SetRoundsLeft(Server.DemoToken, 0);
        var (id, right, _) = TriviaTests.SampleQuestions("AR-EQ1")[0];
        using var body = new StringContent(Server.AnswerBody(id, right), Encoding.ASCII, "application/json");
        using var response = await server.Client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compared as text, so member names, their order and the absence of spaces are part of
        // what is checked.
        Assert.Equal("""{"correct":true,"roundsLeft":0,"roundUsed":false}""", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, server.Host.RoundsLeft(Server.DemoToken));
    }

    [Fact]
    public async Task Without_a_pool_size_an_instance_keeps_to_its_default_pool()
    {
        // This database is created directly on the cluster and not through TestStore, so the test
        // has to drop it itself.
        var connection = postgres.Cluster.CreateDatabase(maxPoolSize: null);
        var database = new Npgsql.NpgsqlConnectionStringBuilder(connection).Database;
        try
        {
            await using var server = await Server.StartAsync(postgres: connection);
            // Two hundred requests at once press the pool to open as many connections as it is
            // allowed.
            var statuses = await Task.WhenAll(Enumerable.Range(0, 200).Select(async _ =>
            {
                using var response = await server.Client.GetAsync(new Uri("/api/v2/context", UriKind.Relative));
                return response.StatusCode;
            }));
            Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
            // the requests' pool and the one connection of the start-up calls
            var open = (long)PostgresCluster.Scalar(postgres.Cluster.AdminConnectionString,
                $"SELECT count(*) FROM pg_stat_activity WHERE datname = '{database}'")!;
            // Counted while the server is still running, since disposing it could close
            // connections. The lower bound of 1 guards against a query that matches no session and
            // would pass for a small pool.
            Assert.InRange(open, 1, PostgresStore.DefaultPoolSize + 1);
        }
        finally
        {
            // The server, declared inside the try block, is already disposed here; FORCE ends
            // sessions that remain and would otherwise make the drop fail.
            PostgresCluster.Scalar(postgres.Cluster.AdminConnectionString, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    [Fact]
    public async Task Instances_that_start_together_on_a_new_database_make_its_schema_once()
    {
        using var store = TestStore.Make(TestStore.Postgres, postgres);
        // Task.Run puts each start on the thread pool, so that synchronous work at the beginning
        // of StartAsync does not make the six run one after another.
        var servers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => store.StartAsync())));
        try
        {
            // Count and highest version must both equal SchemaVersion, meaning one row per
            // version: at version 3 the text would be "3 3", and a step recorded twice would raise
            // the count.
            Assert.Equal($"{PostgresStore.SchemaVersion} {PostgresStore.SchemaVersion}", PostgresCluster.Scalar(store.ConnectionString!, "SELECT count(*) || ' ' || max(version) FROM campaign_schema"));
            // each of the content's users once, however many instances wrote them
            var users = CampaignContent.Load(servers[0].Host.ContentPath).Users.Count;
            // PostgreSQL's count(*) arrives as a boxed long, so the expected number is cast to
            // compare equal.
            Assert.Equal((long)users, PostgresCluster.Scalar(store.ConnectionString!, "SELECT count(*) FROM campaign_users"));
            Assert.All(servers, s => Assert.Equal(3, s.Host.RoundsLeft(Server.DemoToken)));
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_made_by_the_first_schema_is_brought_up_to_date_and_keeps_its_users()
    {
        using var store = TestStore.Make(TestStore.Postgres, postgres);
        var db = store.ConnectionString!;
        // Builds the version 1 tables by hand, with a user of its own holding 2 rounds, a number
        // that differs from the demo user's starting 3.
        PostgresCluster.Scalar(db, """
            CREATE TABLE campaign_schema (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());
            INSERT INTO campaign_schema (version) VALUES (1);
            CREATE TABLE campaign_users (token_hash text PRIMARY KEY, name text NOT NULL, email text NOT NULL, rounds integer NOT NULL CHECK (rounds >= 0));
            INSERT INTO campaign_users VALUES ('kept-digest', 'Kept', 'kept@example.org', 2);
            """);

        // Starting is what upgrades the schema; the server is disposed at once because the checks
        // read the database directly.
        await (await store.StartAsync()).DisposeAsync();

        Assert.Equal($"{PostgresStore.SchemaVersion} {PostgresStore.SchemaVersion}", PostgresCluster.Scalar(db, "SELECT count(*) || ' ' || max(version) FROM campaign_schema"));
        Assert.Equal("Kept 2", PostgresCluster.Scalar(db, "SELECT name || ' ' || rounds FROM campaign_users WHERE token_hash = 'kept-digest'"));
        // The table above was created without a fillfactor, so this setting can have come only
        // from the upgrade.
        Assert.Equal("{fillfactor=70}", PostgresCluster.Scalar(db, "SELECT reloptions::text FROM pg_class WHERE relname = 'campaign_users'"));
    }

    [Fact]
    public async Task A_database_whose_schema_is_newer_than_the_server_knows_stops_it_at_start()
    {
        using var store = TestStore.Make(TestStore.Postgres, postgres);
        // A first start creates the schema, so the version read next is the one this server itself
        // writes, and known + 1 is just beyond it.
        await (await store.StartAsync()).DisposeAsync();
        var known = (int)PostgresCluster.Scalar(store.ConnectionString!, "SELECT max(version) FROM campaign_schema")!;
        PostgresCluster.Scalar(store.ConnectionString!, $"INSERT INTO campaign_schema (version) VALUES ({known + 1})");

        var e = await Assert.ThrowsAsync<StoreSchemaException>(() => store.StartAsync());
        Assert.Contains($"version {known + 1}, newer than this server knows (up to {known})", e.Message, StringComparison.Ordinal);
        // The same refusal through the command line: it must end the process with exit code 1 and
        // a readable error, not only throw inside the host.
        var (exit, stderr) = await CommandLineTests.RunToExit(["--postgres", store.ConnectionString!]);
        Assert.Equal(1, exit);
        Assert.Contains($"error: the database's schema is at version {known + 1}", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task Health_and_readiness_answer_without_a_token(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await store.StartAsync();
        // A null token leaves out the Authorization header altogether, which differs from sending
        // an unknown one.
        using var probe = Server.ClientFor(server.Host, token: null);
        foreach (var (path, status) in new[] { ("/healthz", "alive"), ("/readyz", "ready") })
        {
            using var response = await probe.GetAsync(new Uri(path, UriKind.Relative));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(status, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());
        }
    }

    [Fact]
    public async Task Without_its_database_an_instance_is_alive_but_not_ready()
    {
        using var store = TestStore.Make(TestStore.Postgres, postgres);
        await using var server = await store.StartAsync();
        using var probe = Server.ClientFor(server.Host, token: null);
        var database = new Npgsql.NpgsqlConnectionStringBuilder(store.ConnectionString).Database;
        // New connections are barred before the existing ones are ended; the other way round, the
        // server's pool could reconnect in between. Both statements use the admin connection, as
        // the database itself no longer accepts any. The server had to start first, while its
        // store was reachable.
        PostgresCluster.Scalar(postgres.Cluster.AdminConnectionString, $"ALTER DATABASE {database} ALLOW_CONNECTIONS false");
        PostgresCluster.Scalar(postgres.Cluster.AdminConnectionString,
            $"SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = '{database}'");

        using (var ready = await probe.GetAsync(new Uri("/readyz", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        using (var alive = await probe.GetAsync(new Uri("/healthz", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
        // an answer that cannot reach the database is the store's outage, never a round reported used
        Assert.Equal(503, await server.Answer(Server.AnswerBody(TriviaTests.SampleQuestions("AR-EQ1")[0].Id, TriviaTests.SampleQuestions("AR-EQ1")[0].Right)));
        // The failed answer carried the demo token, so what the server logged about the outage is
        // searched for it.
        Assert.DoesNotContain(server.Log, l => l.Contains(Server.DemoToken, StringComparison.Ordinal));
    }
}
