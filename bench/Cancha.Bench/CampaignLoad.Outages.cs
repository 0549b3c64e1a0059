/*
 * Stops and restarts the database under two server instances and measures how they come through
 * it. Three activities overlap: a background load from the fans, a probe loop that appends to a
 * shared list, and the main loop that drives the outages and reads that list. All times in the
 * list come from one stopwatch, so probes can be matched to the moments when the database went
 * down and came back. After the last outage the probes end first, then the load gets its remaining
 * time, and finally each instance is asked to exit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Cancha.CampaignServer.Tests;

namespace Cancha.Bench;

public static partial class CampaignLoad
{
    /// <summary>
    /// At is when the request was sent, in seconds on the shared clock, not when it was answered;
    /// the outage windows below are matched against it.
    /// </summary>
    private sealed record Probe(double At, int Instance, string Outcome, double Milliseconds);

    /// <summary>
    /// Two instances on one PostgreSQL database under load; the cluster is stopped (fast: every session ended) for
    /// --outage-seconds, then started again, --outages times. A probe asks each instance for the context every
    /// 100 ms with a 5 s limit, which shows what clients get during an outage and how soon each instance answers
    /// again. At the end each instance gets SIGTERM and must exit.
    /// </summary>
    private static async Task<int> Outages(string serverDll, PostgresCluster cluster, JsonNode sample, Question[] questions, Options o, string work, string keyFile)
    {
        var fans = MakeFans(o.Fans, seed: 1);
        var content = WriteContent(work, "outages.json", sample, fans, roundsPerUser: 1_000_000);
        var database = cluster.CreateDatabase(maxPoolSize: o.PoolSize) + (o.Multiplexing ? ";Multiplexing=true" : "");
        // the server sets inline completions itself unless multiplexing is asked for; --no-inline keeps them off
        (string, string)[] environment = o.NoInline ? [("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "0")]
            : o.Multiplexing ? [("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1")] : [];
        var setUp = $"{(o.Multiplexing ? "Multiplexing=true" : "no multiplexing")}, inline socket completions {(o.NoInline ? "off" : "on")}";
        Console.WriteLine($"outages: 2 instances ({setUp}), {o.Concurrency} fans at once, "
            + $"{o.Outages} stops of the database of {o.OutageSeconds} s each");
        await using var instances = await Instances.StartAsync(serverDll, 2, ["--postgres", database, "--content", content, "--signing-key-file", keyFile], o, environment).ConfigureAwait(false);
        var urls = instances.Urls;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var probes = new List<Probe>();
        var probing = Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            http.DefaultRequestHeaders.Authorization = fans[0].Authorization;
            while (!stop.IsCancellationRequested)
            {
                // Both instances are asked together and the next round waits for the slower
                // answer, so an instance that hangs stretches the gap between rounds from 100 ms
                // to about 5 s for both.
                await Task.WhenAll(urls.Select(async (url, i) =>
                {
                    var t0 = clock.Elapsed.TotalSeconds;
                    string outcome;
                    try
                    {
                        using var response = await http.GetAsync(new Uri(url, "/api/v2/context")).ConfigureAwait(false);
                        outcome = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
                    }
                    catch (TaskCanceledException)
                    {
                        // HttpClient reports its own timeout as a cancelled task, and no other
                        // token is passed in, so this means the 5 s ran out.
                        outcome = "no answer in 5 s";
                    }
                    catch (HttpRequestException)
                    {
                        outcome = "connection failed";
                    }
                    // Locked because the two requests can finish at the same time and the main
                    // loop reads the list meanwhile.
                    lock (probes) probes.Add(new Probe(t0, i, outcome, (clock.Elapsed.TotalSeconds - t0) * 1000));
                })).ConfigureAwait(false);
                await Task.Delay(100).ConfigureAwait(false);
            }
        });
        // the load runs for as long as the outages take; an instance that hangs holds its fans for good, so the
        // load is not awaited beyond its time
        var length = TimeSpan.FromSeconds(3 + o.Outages * (o.OutageSeconds + 8));
        var load = Task.Run(() => Load(urls, fans, questions, o, length, long.MaxValue));

        var recovered = 0;
        var worst = 0.0;
        for (var n = 1; n <= o.Outages; n++)
        {
            // Lets the load run against a working database before each stop.
            await Task.Delay(3000).ConfigureAwait(false);
            // Taken before the stop, and the matching time after the restart, so the window also
            // holds the time that stopping and starting take.
            var down = clock.Elapsed.TotalSeconds;
            cluster.Stop();
            await Task.Delay(TimeSpan.FromSeconds(o.OutageSeconds)).ConfigureAwait(false);
            cluster.Restart();
            var up = clock.Elapsed.TotalSeconds;
            // each instance's first 200 after the database is back
            var back = new double?[urls.Count];
            // Ends as soon as both instances have answered, or after 20 s, when an empty entry
            // means that one did not come back.
            while (clock.Elapsed.TotalSeconds - up < 20 && back.Any(b => b is null))
            {
                await Task.Delay(100).ConfigureAwait(false);
                lock (probes)
                {
                    // Only a probe sent after the restart counts. With the restart at 30.0 s and a
                    // 200 for a probe sent at 31.2 s, the entry becomes 1.2; without such a probe
                    // it stays null and is tried again in the next pass.
                    for (var i = 0; i < urls.Count; i++)
                        back[i] ??= probes.FirstOrDefault(p => p.Instance == i && p.At >= up && p.Outcome == "200")?.At - up;
                }
            }
            List<Probe> during;
            // Chosen by sending time, so a request already under way when the database stopped is
            // not listed, while one sent during the outage is, even if answered later.
            lock (probes) during = [.. probes.Where(p => p.At >= down && p.At < up)];
            var outcomes = string.Join(", ", during.GroupBy(p => p.Outcome).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} × {g.Count()}"));
            var slowest = during.Count == 0 ? 0 : during.Max(p => p.Milliseconds);
            var ok = back.All(b => b is not null);
            recovered += ok ? 1 : 0;
            // An outage with an instance missing does not enter the worst time, which is why the
            // summary gives that time only for recovered outages.
            if (ok) worst = Math.Max(worst, back.Max()!.Value);
            var again = string.Join(", ", back.Select((b, i) => b is { } s ? string.Create(CultureInfo.InvariantCulture, $"instance {i + 1} {s:F1} s") : $"instance {i + 1} NOT within 20 s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  outage {n}: during it {outcomes} (slowest {slowest:F0} ms); answering again after the restart: {again}"));
        }
        stop.Cancel();
        // The current round is finished before any instance is terminated, so no probe meets a
        // server that is shutting down.
        await probing.ConfigureAwait(false);
        var left = length - clock.Elapsed;
        // Waits for the load's remaining time plus 10 s of grace. If the delay wins, the load is
        // left unfinished and the run counts as failed.
        var finished = await Task.WhenAny(load, Task.Delay((left > TimeSpan.Zero ? left : TimeSpan.Zero) + TimeSpan.FromSeconds(10))).ConfigureAwait(false) == load;
        var exits = new List<string>();
        for (var i = 0; i < urls.Count; i++)
        {
            // Instances are ended one after the other, and null means that one had to be killed.
            var exit = await instances.Terminate(i, TimeSpan.FromSeconds(40)).ConfigureAwait(false);
            exits.Add(exit is { } e ? string.Create(CultureInfo.InvariantCulture, $"{e.TotalSeconds:F1} s") : "NOT within 40 s (killed)");
        }
        var summary = new StringBuilder();
        summary.Append(string.Create(CultureInfo.InvariantCulture, $"outages: {o.Outages}; both instances answering afterwards: {recovered} of {o.Outages}"));
        if (recovered > 0) summary.Append(string.Create(CultureInfo.InvariantCulture, $" (the slowest within {worst:F1} s of the restart)"));
        summary.Append(string.Create(CultureInfo.InvariantCulture, $"; the load {(finished ? "ended on time" : "did NOT end (fans held by an instance that answers nothing)")}; exit on SIGTERM: {string.Join(", ", exits)}"));
        Console.WriteLine(summary.ToString());
        // The text itself carries the verdict: "1.3 s" ends in " s" and passes, while the text for
        // a killed instance ends in a bracket and fails the run.
        return recovered == o.Outages && finished && exits.All(e => e.EndsWith(" s", StringComparison.Ordinal)) ? 0 : 1;
    }
}
