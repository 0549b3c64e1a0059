using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Cancha.CampaignServer.Tests;

/// <summary>
/// The database goes away under a running instance and comes back, on a cluster of the test's own (it is
/// stopped and frozen): the requests get 503 soon, the probe answers within 2 s, and the instance serves
/// again without a restart.
/// </summary>
public sealed class OutageTests : IDisposable
{
    private readonly PostgresCluster cluster = PostgresCluster.Start();

    public void Dispose()
    {
        Signal("CONT");
        cluster.Dispose();
    }

    /// <summary>Sends a signal to the cluster's server and every backend, as a frozen database host would be.</summary>
    private void Signal(string name)
    {
        var pids = cluster.ProcessIds();
        if (pids.Count == 0) return;
        using var kill = Process.Start("kill", [$"-{name}", .. pids.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        kill.WaitForExit();
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("frozen")]
    public async Task During_an_outage_requests_get_503_and_afterwards_the_first_request_is_served(string outage)
    {
        var database = cluster.CreateDatabase(maxPoolSize: null);
        await using var server = await Server.StartAsync(postgres: database);
        using var probe = Server.ClientFor(server.Host, token: null);
        var (id, right, _) = TriviaTests.SampleQuestions("AR-EQ1")[0];
        Assert.Equal(200, (await server.GetJson("/api/v2/context")).Status);

        if (outage == "stopped") cluster.Stop(); else Signal("STOP");
        try
        {
            foreach (var request in new Func<Task<HttpResponseMessage>>[]
            {
                () => server.Client.GetAsync(new Uri("/api/v2/context", UriKind.Relative)),
                () => server.Client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), new StringContent(Server.AnswerBody(id, right), System.Text.Encoding.ASCII, "application/json")),
            })
            {
                var watch = Stopwatch.StartNew();
                using var response = await request();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(2), response.Headers.RetryAfter?.Delta);
                Assert.Equal("store_unavailable", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
                // the store call's deadline, and some room for a loaded machine
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(8), $"a 503 after {watch.Elapsed}");
            }
            var probeWatch = Stopwatch.StartNew();
            using (var ready = await probe.GetAsync(new Uri("/readyz", UriKind.Relative)))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.True(probeWatch.Elapsed < TimeSpan.FromSeconds(2.5), $"the probe took {probeWatch.Elapsed}");
        }
        finally
        {
            if (outage == "stopped") cluster.Restart(); else Signal("CONT");
        }

        // the pool's connections from before are stale (or dead): the first request still succeeds
        Assert.Equal(200, (await server.GetJson("/api/v2/context")).Status);
        Assert.Equal(200, await server.Answer(Server.AnswerBody(id, right)));
        using (var ready = await probe.GetAsync(new Uri("/readyz", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal(2, server.Host.RoundsLeft(Server.DemoToken));
        Assert.DoesNotContain(server.Log, l => l.StartsWith("error", StringComparison.Ordinal));
        // the refusals are written once a second
        var until = Stopwatch.StartNew();
        while (!server.Log.Any(l => l.StartsWith("warning: refused: 503 store unavailable", StringComparison.Ordinal)) && until.Elapsed < TimeSpan.FromSeconds(5))
            await Task.Delay(50);
        Assert.Contains(server.Log, l => l.StartsWith("warning: refused: 503 store unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_instance_started_while_the_database_is_down_waits_for_it()
    {
        var database = cluster.CreateDatabase(maxPoolSize: null);
        cluster.Stop();
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var options = new CampaignServerOptions { Postgres = database, StoreWait = TimeSpan.FromSeconds(60), Log = log.Enqueue };
        var starting = Task.Run(() => CampaignServerHost.StartAsync(options));
        // it keeps trying rather than giving up
        var until = Stopwatch.StartNew();
        while (!log.Any(l => l.StartsWith("waiting for the database", StringComparison.Ordinal)) && until.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(50);
        await Task.Delay(500);
        Assert.False(starting.IsCompleted);
        cluster.Restart();
        await using var host = await starting.WaitAsync(TimeSpan.FromSeconds(30));
        using var client = Server.ClientFor(host, Server.DemoToken);
        using (var context = await client.GetAsync(new Uri("/api/v2/context", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.OK, context.StatusCode);
        Assert.Contains(log, l => l.StartsWith("waiting for the database", StringComparison.Ordinal) && l.Contains("trying again in", StringComparison.Ordinal));

        // with no wait, a database that is down stops the start at once
        cluster.Stop();
        var watch = Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<Npgsql.NpgsqlException>(() => CampaignServerHost.StartAsync(new CampaignServerOptions { Postgres = database, StoreWait = TimeSpan.Zero, Log = _ => { } }));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"gave up after {watch.Elapsed}");
        cluster.Restart();
    }
}
