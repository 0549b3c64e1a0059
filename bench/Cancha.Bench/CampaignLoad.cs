using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cancha.CampaignServer.Tests;

namespace Cancha.Bench;

/// <summary>
/// Match-day load on the campaign server: real server processes on loopback ports, on the embedded SQLite store
/// and as 1, 2 and 4 instances sharing one PostgreSQL cluster started for the run. Fans fetch the context, a
/// question, answer it (a set share right) and fetch the catalogue, every request through a random instance.
/// Then the rounds check: fans of 3 rounds each send 5 right answers at once through random instances.
/// Bounded: each measurement stops at its time or its request count, whichever comes first.
/// dotnet run -c Release --project bench/Cancha.Bench -- campaign-load [--seconds 8] [--runs 3] [--concurrency 128]
///     [--fans 10000] [--right 0.7] [--cpus-per-instance 2] [--first-cpu 4] [--database-cpus LIST] [--generator-cpus LIST]
///     [--pool N (default: the server's own)] [--max-requests 2000000]
///     [--scenarios sqlite,pg1,pg2,pg4] [--baseline] [--sticky] [--check-fans 10000] [--kill-one] [--only-check]
/// --sticky: each fan player keeps to one instance, as a load balancer keeps a client's connection on one.
/// --baseline (or scenarios alive1, alive2, alive4) adds beside each PostgreSQL row the same instances, same
/// process and settings, with the fans fetching only /healthz: no token, no store. Its scaling from 1 to N
/// instances is what the machine itself allows N one-cpu web servers, the answers' scaling measured against it.
/// Against instances already running: --write-content FILE [--fans N] [--rounds R] writes a content file of
/// fans to start them with; --targets URL,URL --content FILE [--only-check] plays its fans through them.
/// </summary>
public static partial class CampaignLoad
{
    private sealed record Options
    {
        public double Seconds { get; init; } = 8;
        public double WarmUpSeconds { get; init; } = 2;
        public int Runs { get; init; } = 3;
        public int Concurrency { get; init; } = 128;
        public int Fans { get; init; } = 10_000;
        public double RightShare { get; init; } = 0.7;
        public int CpusPerInstance { get; init; } = 2;
        public int FirstCpu { get; init; } = 4;
        public long MaxRequests { get; init; } = 2_000_000;
        public int CheckFans { get; init; } = 10_000;
        public bool KillOne { get; init; }
        public bool OnlyCheck { get; init; }
        public bool Baseline { get; init; }
        public bool Sticky { get; init; }
        public string[] Scenarios { get; init; } = ["sqlite", "pg1", "pg2", "pg4"];
        public int? PoolSize { get; init; }
        public Uri[]? Targets { get; init; }
        public string? Content { get; init; }
        public string? WriteContent { get; init; }
        public int Rounds { get; init; } = 3;
        public string? DatabaseCpus { get; init; }
        public string? GeneratorCpus { get; init; }
        public int Outages { get; init; }
        public double OutageSeconds { get; init; } = 10;
        public bool Multiplexing { get; init; }
        public bool NoInline { get; init; }
        public bool RemoteTargets { get; init; }
        public int Idle { get; init; }
        public int? OpenFiles { get; init; }
        public double CheckSeconds { get; init; }
    }

    /// <summary>A set-up of the load; <paramref name="Alive"/>: its fans fetch only /healthz.</summary>
    private sealed record Scenario(string Name, int Instances, bool Postgres, bool Alive = false);

    /// <summary>
    /// Holds the same token in two ready forms: the Bearer text for the raw connections in Load and
    /// the header object for the HttpRequestMessage calls in CheckRounds. Both are built once, so
    /// the load generator does not spend time on them per request.
    /// </summary>
    private sealed record Fan(string Token, AuthenticationHeaderValue Authorization)
    {
        public string Bearer { get; } = "Bearer " + Token;
    }

    /// <summary>
    /// Right and Wrong are answer ids, one of each kind, not counts.
    /// </summary>
    private sealed record Question(int Id, string Category, int Right, int Wrong);

    /// <summary>
    /// Send treats Answer specially, by also storing its time in a second list; the other kinds go
    /// into the common list alone.
    /// </summary>
    private enum Kind { Context, Question, Answer, Catalogue }

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--scores"))
            return await ScoresAsync(args).ConfigureAwait(false);
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            await Console.Error.WriteLineAsync($"error: {e.Message}").ConfigureAwait(false);
            return 2;
        }
        var serverDll = Path.Combine(AppContext.BaseDirectory, "cancha-campaign-server.dll");
        var sample = JsonNode.Parse(await File.ReadAllTextAsync(o.Content ?? Path.Combine(AppContext.BaseDirectory, "campaign-content", "content.json")))!;
        var questions = QuestionsOf(sample);
        if (o.WriteContent is { } target)
        {
            var fans = MakeFans(o.Fans, seed: 3);
            WriteContent(Path.GetDirectoryName(Path.GetFullPath(target))!, Path.GetFileName(target), sample, fans, o.Rounds);
            Console.WriteLine($"wrote {target}: {o.Fans} fans of {o.Rounds} rounds each, and the questions and videos of {o.Content ?? "the sample content"}");
            return 0;
        }
        if (o.Targets is { } urls)
            return await AgainstRunningInstances(urls, sample, questions, o).ConfigureAwait(false);

        if (o.Idle > 0)
            return await IdleStorm(serverDll, o).ConfigureAwait(false);
        using var work = new TempFolder();
        var keyFile = Path.Combine(work.Path, "media.key");
        if (o.GeneratorCpus is { } mine && Environment.GetEnvironmentVariable(GeneratorVariable) is null)
            return await RunPinned(mine, args).ConfigureAwait(false);
        Console.WriteLine($"campaign load: {o.GeneratorCpus ?? Environment.ProcessorCount + " cpus"} for the load generator, {o.CpusPerInstance} per server instance from cpu {o.FirstCpu}; "
            + $"{o.Concurrency} fans at once, {o.RightShare:P0} right, {o.Seconds} s per measurement after {o.WarmUpSeconds} s warm-up, {o.Runs} runs");
        Console.WriteLine($"starting a PostgreSQL cluster for the run (durable commits; cpus {o.DatabaseCpus ?? "any"})");
        using var cluster = o.Outages > 0 ? PostgresCluster.Start(durable: true, o.DatabaseCpus) : PostgresCluster.FromEnvironmentOrStart(durable: true, o.DatabaseCpus);
        if (o.Outages > 0)
            return await Outages(serverDll, cluster, sample, questions, o, work.Path, keyFile).ConfigureAwait(false);

        var failed = false;
        if (!o.OnlyCheck)
        {
            // plenty of rounds, so every right answer writes
            var loadFans = MakeFans(o.Fans, seed: 1);
            var loadContent = WriteContent(work.Path, "load.json", sample, loadFans, roundsPerUser: 1_000_000);
            // with the baseline, each PostgreSQL set-up is followed in every run by the same set-up answering /healthz only
            var names = o.Baseline ? o.Scenarios.SelectMany(s => s.StartsWith("pg", StringComparison.Ordinal) ? [s, "alive" + s[2..]] : new[] { s }).Distinct() : o.Scenarios;
            var scenarios = names.Select(s => s == "sqlite" ? new Scenario("SQLite (embedded default)", 1, false)
                : s.StartsWith("pg", StringComparison.Ordinal) ? new Scenario("PostgreSQL", int.Parse(s[2..], CultureInfo.InvariantCulture), true)
                : s.StartsWith("alive", StringComparison.Ordinal) ? new Scenario("PostgreSQL, /healthz only", int.Parse(s[5..], CultureInfo.InvariantCulture), true, Alive: true)
                : throw new ArgumentException($"unknown scenario {s}: sqlite, pg1, pg2, pg4, alive1, alive4 …")).ToArray();
            var results = scenarios.ToDictionary(s => s, _ => new List<Result>());
            for (var run = 0; run < o.Runs; run++)
            {
                foreach (var s in scenarios)
                {
                    var store = s.Postgres ? ["--postgres", cluster.CreateDatabase(maxPoolSize: o.PoolSize)] : new[] { "--data-dir", Directory.CreateTempSubdirectory("cancha-load-db-").FullName };
                    await using var instances = await Instances.StartAsync(serverDll, s.Instances, [.. store, "--content", loadContent, "--signing-key-file", keyFile], o);
                    await Load(instances.Urls, loadFans, questions, o, TimeSpan.FromSeconds(o.WarmUpSeconds), o.MaxRequests, s.Alive);
                    instances.ClearOutput();
                    var (serverBefore, databaseBefore, generatorBefore) = (instances.CpuTime(), cluster.CpuTime(), GeneratorCpuTime());
                    var (eachBefore, switchesBefore) = (instances.CpuTimes(), instances.ContextSwitches());
                    var instanceCpus = Enumerable.Range(o.FirstCpu, s.Instances * o.CpusPerInstance).ToArray();
                    var (ticksBefore, interruptsBefore) = (CpuTicks(instanceCpus), Interrupts(instanceCpus));
                    using var sessions = s.Postgres && !s.Alive ? new SessionSampler(cluster.AdminConnectionString, store[1]) : null;
                    var r = await Load(instances.Urls, loadFans, questions, o, TimeSpan.FromSeconds(o.Seconds), o.MaxRequests, s.Alive);
                    var each = instances.CpuTimes().Zip(eachBefore, (after, before) => (after - before).TotalMicroseconds / (r.Requests / (double)s.Instances)).ToArray();
                    r.SwitchesPerRequest = (instances.ContextSwitches() - switchesBefore) / (double)r.Requests;
                    var shares = TickShares(ticksBefore, CpuTicks(instanceCpus));
                    var interrupts = string.Join(", ", Interrupts(instanceCpus).Select(i => string.Create(CultureInfo.InvariantCulture,
                        $"{i.Key} {(i.Value - interruptsBefore.GetValueOrDefault(i.Key)) / (double)r.Requests:F2}")));
                    var waits = sessions is null ? "" : await sessions.StopAsync();
                    // CPU per request of the servers, the database and the generator: what the load costs, whatever
                    // else runs on the machine; and each one's use of the cpus it was given, to show which is the limit
                    var (server, database, generator) = (instances.CpuTime() - serverBefore, cluster.CpuTime() - databaseBefore, GeneratorCpuTime() - generatorBefore);
                    r.ServerCpuMicroseconds = server.TotalMicroseconds / r.Requests;
                    r.DatabaseCpuMicroseconds = database.TotalMicroseconds / r.Requests;
                    r.GeneratorCpuMicroseconds = generator.TotalMicroseconds / r.Requests;
                    r.ServerCpus = server.TotalSeconds / r.Seconds;
                    r.DatabaseCpus = database.TotalSeconds / r.Seconds;
                    r.GeneratorCpus = generator.TotalSeconds / r.Seconds;
                    var inServer = instances.ServerTimes().Order().ToArray();
                    (r.ServerP50, r.ServerP99) = (Percentile(inServer, 0.5), Percentile(inServer, 0.99));
                    results[s].Add(r);
                    Console.WriteLine($"  run {run + 1}: {s.Name} × {s.Instances}: {r.RequestsPerSecond:F0} req/s, {r.AnswersPerSecond:F0} answers/s, "
                        + $"p50 {r.P50:F2} ms, p99 {r.P99:F2} ms (in the server {r.ServerP50:F2} / {r.ServerP99:F2} ms), "
                        + $"CPU a request: servers {r.ServerCpuMicroseconds:F0} µs (each instance {string.Join(", ", each.Select(e => e.ToString("F0", CultureInfo.InvariantCulture)))}), database {r.DatabaseCpuMicroseconds:F0} µs, generator {r.GeneratorCpuMicroseconds:F0} µs; "
                        + $"context switches a request in the servers {r.SwitchesPerRequest:F2}; "
                        + $"cpus used: servers {r.ServerCpus:F2} of {s.Instances * o.CpusPerInstance}, database {r.DatabaseCpus:F2} of {CpuCount(o.DatabaseCpus)}, generator {r.GeneratorCpus:F2} of {CpuCount(o.GeneratorCpus)}; "
                        + $"errors {r.Errors}{(r.ErrorKinds.Length > 0 ? $" ({r.ErrorKinds})" : "")}; load average {LoadAverage()}");
                    if (shares.Length > 0)
                        Console.WriteLine($"    the instances' cpus {string.Join(",", instanceCpus)} as the kernel counts them: {shares}; interrupts a request: {interrupts}");
                    if (waits.Length > 0)
                        Console.WriteLine($"    database sessions of the run: {waits}");
                    Console.WriteLine($"    threads of each instance: {string.Join("; ", instances.Threads())}");
                    if (s.Postgres is false && store[1] is var dir) TryDelete(dir);
                }
            }
            Console.WriteLine();
            Console.WriteLine($"| store | instances | requests/s | answers/s | answers/s vs 1 PG instance | p50 ms | p99 ms | answer p99 ms | CPU µs/request: servers, database, generator | cpus used: servers, database, generator | errors |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
            var baseline = Median(results.FirstOrDefault(r => r.Key.Postgres && r.Key.Instances == 1).Value?.Select(r => r.AnswersPerSecond) ?? [double.NaN]);
            foreach (var s in scenarios)
            {
                var rs = results[s];
                var answers = Median(rs.Select(r => r.AnswersPerSecond));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {s.Name} | {s.Instances} | {Median(rs.Select(r => r.RequestsPerSecond)):F0} | {answers:F0} | {answers / baseline:F2}× | {Median(rs.Select(r => r.P50)):F2} | {Median(rs.Select(r => r.P99)):F2} | {Median(rs.Select(r => r.AnswerP99)):F2} | {Median(rs.Select(r => r.ServerCpuMicroseconds)):F0}, {Median(rs.Select(r => r.DatabaseCpuMicroseconds)):F0}, {Median(rs.Select(r => r.GeneratorCpuMicroseconds)):F0} | {Median(rs.Select(r => r.ServerCpus)):F2} of {s.Instances * o.CpusPerInstance}, {Median(rs.Select(r => r.DatabaseCpus)):F2} of {CpuCount(o.DatabaseCpus)}, {Median(rs.Select(r => r.GeneratorCpus)):F2} of {CpuCount(o.GeneratorCpus)} | {rs.Sum(r => r.Errors)} |"));
            }
            Console.WriteLine($"(medians of {o.Runs} runs; errors summed over the runs)");
            PrintScaling(scenarios, results, o.Runs);
            Console.WriteLine();
        }

        foreach (var (name, count, postgres) in new[] { ("PostgreSQL", 4, true), ("SQLite (embedded default)", 1, false) })
        {
            var checkFans = MakeFans(o.CheckFans, seed: 2);
            var checkContent = WriteContent(work.Path, "check.json", sample, checkFans, roundsPerUser: 3);
            var store = postgres ? ["--postgres", cluster.CreateDatabase(maxPoolSize: o.PoolSize)] : new[] { "--data-dir", Directory.CreateTempSubdirectory("cancha-load-db-").FullName };
            await using var instances = await Instances.StartAsync(serverDll, count, [.. store, "--content", checkContent, "--signing-key-file", keyFile], o);
            var kill = o.KillOne && count > 1;
            var ok = await CheckRounds(instances.Urls, checkFans, 3, questions, o, kill ? () => instances.Kill(0) : null);
            Console.WriteLine($"rounds check on {name} × {count}{(kill ? ", one instance killed a third of the way through" : "")}: {(ok ? "passed" : "FAILED")}");
            failed |= !ok;
            if (!postgres) TryDelete(store[1]);
        }
        return failed ? 1 : 0;
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--seconds" => o with { Seconds = Number() },
                "--warm-up" => o with { WarmUpSeconds = Number() },
                "--runs" => o with { Runs = (int)Number() },
                "--concurrency" => o with { Concurrency = (int)Number() },
                "--fans" => o with { Fans = (int)Number() },
                "--right" => o with { RightShare = Number() },
                "--cpus-per-instance" => o with { CpusPerInstance = (int)Number() },
                "--first-cpu" => o with { FirstCpu = (int)Number() },
                "--max-requests" => o with { MaxRequests = (long)Number() },
                "--check-fans" => o with { CheckFans = (int)Number() },
                "--kill-one" => o with { KillOne = true },
                "--only-check" => o with { OnlyCheck = true },
                "--baseline" => o with { Baseline = true },
                "--sticky" => o with { Sticky = true },
                "--scenarios" => o with { Scenarios = Next().Split(',') },
                "--pool" => o with { PoolSize = (int)Number() },
                "--targets" => o with { Targets = [.. Next().Split(',').Select(t => Target(t, args.Contains("--remote-targets")))] },
                "--content" => o with { Content = Next() },
                "--write-content" => o with { WriteContent = Next() },
                "--rounds" => o with { Rounds = (int)Number() },
                "--database-cpus" => o with { DatabaseCpus = Next() },
                "--generator-cpus" => o with { GeneratorCpus = Next() },
                "--outages" => o with { Outages = (int)Number() },
                "--idle" => o with { Idle = (int)Number() },
                "--open-files" => o with { OpenFiles = (int)Number() },
                "--outage-seconds" => o with { OutageSeconds = Number() },
                "--multiplexing" => o with { Multiplexing = true },
                "--no-inline" => o with { NoInline = true },
                "--remote-targets" => o with { RemoteTargets = true },
                "--check-seconds" => o with { CheckSeconds = Number() },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        // bounded whatever is asked
        return o with { Seconds = Math.Clamp(o.Seconds, 1, 120), WarmUpSeconds = Math.Clamp(o.WarmUpSeconds, 0, 30), Runs = Math.Clamp(o.Runs, 1, 20) };
    }

    /// <summary>
    /// A target of the load: an http address on loopback; with --remote-targets (a cluster of our own, such as
    /// tools/cluster's namespaces) any IP address.
    /// </summary>
    private static Uri Target(string text, bool remote) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
            && (uri.IsLoopback || (remote && System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)))
            ? uri
            : throw new ArgumentException(remote ? $"a target is an http:// IP address, not '{text}'" : $"a target is an http:// address on loopback (or, with --remote-targets, any IP address), not '{text}'");

    /// <summary>
    /// The same count and seed give the same tokens again. Different seeds keep the fans of the
    /// load, the check and a written file apart.
    /// </summary>
    private static Fan[] MakeFans(int count, int seed)
    {
        var random = new Random(seed);
        return [.. Enumerable.Range(0, count).Select(i =>
        {
            // For index 42 the token is fan-000042- followed by 16 hex digits. The index makes
            // tokens distinct even if the random part were to repeat.
            var token = $"fan-{i:D6}-{random.NextInt64():x16}";
            return new Fan(token, new AuthenticationHeaderValue("Bearer", token));
        })];
    }

    private static string WriteContent(string folder, string name, JsonNode sample, Fan[] fans, int roundsPerUser)
    {
        // Works on a copy, because the same sample is used for the load file and the check file.
        // Only the rounds and the users are replaced; the questions and the rest stay as they
        // were.
        var content = sample.DeepClone();
        content["roundsPerUser"] = roundsPerUser;
        // Fans differ by token alone; name and email are the same for all of them.
        content["users"] = new JsonArray([.. fans.Select(f => (JsonNode)new JsonObject { ["token"] = f.Token, ["name"] = "Hincha", ["email"] = "" })]);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, content.ToJsonString());
        return path;
    }

    /// <summary>
    /// Each set-up's throughput against its own 1-instance row, as the median of the ratios within a run (the
    /// rows of one run ran one after the other, so drift of the machine falls out), and the instances' CPU a
    /// request likewise: the answers' scaling beside the /healthz baseline's.
    /// </summary>
    private static void PrintScaling(Scenario[] scenarios, Dictionary<Scenario, List<Result>> results, int runs)
    {
        var lines = new List<string>();
        // SQLite and one-instance rows are left out, as they have nothing to be scaled against.
        foreach (var s in scenarios.Where(s => s.Postgres && s.Instances > 1))
        {
            // The partner must be of the same kind, answers against answers and /healthz against
            // /healthz. If that one-instance set-up was not measured, the row is left out.
            var one = scenarios.FirstOrDefault(b => b.Postgres && b.Alive == s.Alive && b.Instances == 1);
            if (one is null) continue;
            double Throughput(Result r) => s.Alive ? r.RequestsPerSecond : r.AnswersPerSecond;
            // Pairs the results by position, which is by run, so each ratio compares two
            // measurements of the same run. Throughput ratios of 1.8, 2.1 and 1.9 give 1.90×.
            var pairs = results[s].Zip(results[one]).ToArray();
            var scale = Median(pairs.Select(p => Throughput(p.First) / Throughput(p.Second)));
            var cpu = Median(pairs.Select(p => p.First.ServerCpuMicroseconds / p.Second.ServerCpuMicroseconds));
            var switches = Median(pairs.Select(p => p.First.SwitchesPerRequest / p.Second.SwitchesPerRequest));
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {(s.Alive ? "/healthz only" : "answers")} | {s.Instances} vs 1 | {scale:F2}× | {Median(results[one].Select(r => r.ServerCpuMicroseconds)):F0} → {Median(results[s].Select(r => r.ServerCpuMicroseconds)):F0} µs ({cpu:F2}×) | "
                + $"{Median(results[one].Select(r => r.SwitchesPerRequest)):F2} → {Median(results[s].Select(r => r.SwitchesPerRequest)):F2} ({switches:F2}×) |"));
        }
        // With no multi-instance row to show, the table's heading is left out as well.
        if (lines.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine("| load | instances | throughput vs 1 instance | instance CPU a request | context switches a request |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine($"(medians over {runs} runs of the ratios within a run; throughput: answers/s, or requests/s for /healthz)");
    }

    // ---- fans playing ----

    private sealed class Result
    {
        public double Seconds;
        public long Requests;
        public long Answers;
        public long Errors;
        /// <summary>The unexpected answers by status ("connection" for a failed connection), for the errors' line.</summary>
        public string ErrorKinds = "";
        /// <summary>
        /// Load fills in the first three; the server, database and generator figures are set by
        /// RunAsync, which has the processes at hand. Against servers started elsewhere they stay 0
        /// and are not printed.
        /// </summary>
        public double P50, P99, AnswerP99, ServerP50, ServerP99, ServerCpuMicroseconds, DatabaseCpuMicroseconds, GeneratorCpuMicroseconds;
        public double ServerCpus, DatabaseCpus, GeneratorCpus, SwitchesPerRequest;
        public double RequestsPerSecond => Requests / Seconds;
        public double AnswersPerSecond => Answers / Seconds;
    }

    /// <summary>
    /// Used by the rounds check. The connection limit is passed in so a fan's answers need not
    /// queue for one in the client, and with proxy and redirects off the status seen is the one the
    /// addressed instance sent.
    /// </summary>
    private static SocketsHttpHandler Handler(int connections) => new()
    {
        MaxConnectionsPerServer = connections,
        UseProxy = false,
        AllowAutoRedirect = false,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
    };

    private static async Task<Result> Load(IReadOnlyList<Uri> urls, Fan[] fans, Question[] questions, Options o, TimeSpan length, long maxRequests, bool alive = false)
    {
        var byCategory = questions.GroupBy(q => q.Category).Select(g => g.ToArray()).ToArray();
        var started = 0L;
        var errors = 0L;
        var kinds = new System.Collections.Concurrent.ConcurrentDictionary<string, long>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        var all = new List<double>[o.Concurrency];
        var answers = new List<double>[o.Concurrency];
        await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(w => Task.Run(async () =>
        {
            var random = new Random(1000 + w);
            var mine = all[w] = new List<double>(1 << 16);
            var myAnswers = answers[w] = new List<double>(1 << 14);
            // this fan player's own connection to each instance; each request goes to a random one
            var connections = urls.Select(u => new LoopbackHttpConnection(u)).ToArray();
            async Task Send(string method, string path, Fan fan, Kind kind, byte[]? body, int expected, int alsoExpected = 0)
            {
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    var status = await connections[o.Sticky ? w % connections.Length : random.Next(connections.Length)].SendAsync(method, path, fan.Bearer, body).ConfigureAwait(false);
                    if (status != expected && status != alsoExpected)
                    {
                        Interlocked.Increment(ref errors);
                        kinds.AddOrUpdate(status.ToString(CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
                {
                    Interlocked.Increment(ref errors);
                    kinds.AddOrUpdate("connection", 1, (_, n) => n + 1);
                }
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                mine.Add(ms);
                if (kind == Kind.Answer) myAnswers.Add(ms);
            }
            while (watch.Elapsed < length && Interlocked.Increment(ref started) <= maxRequests / 4)
            {
                var fan = fans[random.Next(fans.Length)];
                var category = byCategory[random.Next(byCategory.Length)];
                // questions already answered in this game: a random number of the category's first ones
                var seen = random.Next(category.Length);
                var question = category[seen];
                var answered = seen == 0 ? "" : "&answered=" + string.Join("%2C", category.Take(seen).Select(q => q.Id));
                var right = random.NextDouble() < o.RightShare;
                if (alive)
                {
                    // the baseline: as many requests, to the probe that needs neither token nor store
                    for (var k = 0; k < 4; k++)
                        await Send("GET", "/healthz", fan, Kind.Context, null, 200).ConfigureAwait(false);
                    continue;
                }
                await Send("GET", "/api/v2/context", fan, Kind.Context, null, 200).ConfigureAwait(false);
                // 404 once the fan has answered every question of the category (the server leaves those out)
                await Send("GET", $"/api/games/trivia?category={question.Category}{answered}", fan, Kind.Question, null, 200, 404).ConfigureAwait(false);
                var body = Encoding.ASCII.GetBytes($"{{\"questionid\": {question.Id},\n \"answerid\": {(right ? question.Right : question.Wrong)}}}");
                // a fan's later answer to a question gets the first one's verdict again, right or wrong
                await Send("POST", "/api/games/trivia", fan, Kind.Answer, body, 200, 422).ConfigureAwait(false);
                await Send("GET", "/api/videoshowcase", fan, Kind.Catalogue, null, 200).ConfigureAwait(false);
            }
            foreach (var c in connections) c.Dispose();
        }))).ConfigureAwait(false);
        var seconds = watch.Elapsed.TotalSeconds;
        var latencies = all.SelectMany(l => l).Order().ToArray();
        var answerLatencies = answers.SelectMany(l => l).Order().ToArray();
        return new Result
        {
            Seconds = seconds,
            Requests = latencies.Length,
            Answers = answerLatencies.Length,
            Errors = errors,
            ErrorKinds = string.Join(", ", kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} × {k.Value}")),
            P50 = Percentile(latencies, 0.50),
            P99 = Percentile(latencies, 0.99),
            AnswerP99 = Percentile(answerLatencies, 0.99),
        };
    }

    // ---- the rounds check ----

    /// <summary>
    /// Plays against instances started by someone else (loopback only) with the fans of their content file:
    /// the load, or with --only-check the rounds check (which uses the fans' rounds up, so once per database).
    /// </summary>
    private static async Task<int> AgainstRunningInstances(Uri[] urls, JsonNode content, Question[] questions, Options o)
    {
        if (o.Content is null)
            throw new ArgumentException("--targets needs --content, the content file the instances serve (for its fans)");
        var fans = content["users"]!.AsArray().Select(u => u!["token"]!.GetValue<string>())
            .Select(t => new Fan(t, new AuthenticationHeaderValue("Bearer", t))).ToArray();
        Console.WriteLine($"campaign load against {string.Join(", ", urls.Select(u => u.Authority))}: {fans.Length} fans, {o.Concurrency} at once");
        if (o.OnlyCheck)
        {
            var rounds = content["roundsPerUser"]?.GetValue<int>() ?? 3;
            // whoever started the instances may kill one on purpose while this runs
            var ok = await CheckRounds(urls, fans, rounds, questions, o, killOne: null, requestsMayFail: true).ConfigureAwait(false);
            Console.WriteLine($"rounds check: {(ok ? "passed" : "FAILED")}");
            return ok ? 0 : 1;
        }
        await Load(urls, fans, questions, o, TimeSpan.FromSeconds(o.WarmUpSeconds), o.MaxRequests).ConfigureAwait(false);
        var r = await Load(urls, fans, questions, o, TimeSpan.FromSeconds(o.Seconds), o.MaxRequests).ConfigureAwait(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.RequestsPerSecond:F0} req/s, {r.AnswersPerSecond:F0} answers/s, p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, answer p99 {r.AnswerP99:F2} ms, errors {r.Errors}"));
        return r.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Keeps the first right and the first wrong answer of each question. An answer without a
    /// "correct" entry counts as wrong. First throws when a question lacks either kind, so the
    /// content must offer both for each one.
    /// </summary>
    private static Question[] QuestionsOf(JsonNode content) => [.. content["questions"]!.AsArray().Select(q =>
    {
        var answers = q!["answers"]!.AsArray();
        bool Right(JsonNode? a) => a?["correct"]?.GetValue<bool>() == true;
        return new Question(q["id"]!.GetValue<int>(), q["category"]!.GetValue<string>(),
            answers.First(Right)!["id"]!.GetValue<int>(), answers.First(a => !Right(a))!["id"]!.GetValue<int>());
    })];

    /// <summary>
    /// True when no round reported used is still in the store and none was used twice; and, unless requests may
    /// fail (an instance killed on purpose), when every fan ends at 0 with exactly its rounds reported used.
    /// </summary>
    private static async Task<bool> CheckRounds(IReadOnlyList<Uri> urls, Fan[] fans, int rounds, Question[] questions, Options o, Action? killOne,
        bool requestsMayFail = false)
    {
        const int answersPerFan = 5;
        // right first answers to as many questions: each may use a round, and only the first 3 can
        var bodies = questions.Take(answersPerFan).Select(q => Encoding.ASCII.GetBytes($"{{\"questionid\": {q.Id},\n \"answerid\": {q.Right}}}")).ToArray();
        var lostReplies = new System.Collections.Concurrent.ConcurrentBag<(int Fan, int Answer)>();
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        var routes = urls.ToList();
        var routesLock = new Lock();
        using var http = new HttpMessageInvoker(Handler(o.Concurrency * answersPerFan));
        var reported = new int[fans.Length];
        var reportedLeft = new List<int>[fans.Length];
        var failedRequests = new int[fans.Length];
        var next = -1;
        var killed = false;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(w => Task.Run(async () =>
        {
            var random = new Random(5000 + w);
            int f;
            while ((f = Interlocked.Increment(ref next)) < fans.Length)
            {
                // --check-seconds spreads the fans over that time, so faults can be made while it runs
                if (o.CheckSeconds > 0 && TimeSpan.FromSeconds(o.CheckSeconds * f / fans.Length) - watch.Elapsed is { Ticks: > 0 } early)
                    await Task.Delay(early).ConfigureAwait(false);
                if (killOne is not null && f == fans.Length / 3 && !killed)
                {
                    killed = true;
                    // the load balancer notices only after the instance is gone: answers in flight to it fail
                    killOne();
                    lock (routesLock) routes.RemoveAt(0);
                }
                var fan = fans[f];
                reportedLeft[f] = [];
                await Task.WhenAll(Enumerable.Range(0, answersPerFan).Select(async k =>
                {
                    Uri url;
                    lock (routesLock) url = routes[random.Next(routes.Count)];
                    if (!await SendAnswer(url, f, k).ConfigureAwait(false))
                    {
                        Interlocked.Increment(ref failedRequests[f]);
                        lostReplies.Add((f, k));
                    }
                })).ConfigureAwait(false);
            }
        }))).ConfigureAwait(false);
        var seconds = watch.Elapsed.TotalSeconds;
        // True when the verdict came; a verdict that uses a round is counted, its repeat (a later answer to the same
        // question, which gets the first one's verdict again) only when the first one's reply never came
        async Task<bool> SendAnswer(Uri url, int f, int k, bool again = false)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "/api/games/trivia"))
            {
                Content = new ByteArrayContent(bodies[k]) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
            };
            request.Headers.Authorization = fans[f].Authorization;
            try
            {
                using var response = await http.SendAsync(request, CancellationToken.None).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    if (!again) failures.AddOrUpdate(((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
                    return false;
                }
                var verdict = JsonDocument.Parse(text).RootElement;
                var repeat = verdict.TryGetProperty("repeat", out var r) && r.GetBoolean();
                if (verdict.GetProperty("roundUsed").GetBoolean() && (!repeat || again))
                {
                    Interlocked.Increment(ref reported[f]);
                    lock (reportedLeft[f]) reportedLeft[f].Add(verdict.GetProperty("roundsLeft").GetInt32());
                }
                return true;
            }
            catch (HttpRequestException)
            {
                if (!again) failures.AddOrUpdate("connection", 1, (_, n) => n + 1);
                return false;
            }
        }

        // a client whose reply was lost asks again and learns what its answer did: then every fan's rounds are exact
        var live0 = await LiveInstance(http, routes).ConfigureAwait(false);
        var unknown = 0;
        foreach (var (f, k) in lostReplies)
        {
            // as a client would: again after a pause while the service is still coming back
            var learnt = false;
            for (var attempt = 0; attempt < 10 && !learnt; attempt++)
            {
                if (attempt > 0) await Task.Delay(500).ConfigureAwait(false);
                learnt = await SendAnswer(live0, f, k, again: true).ConfigureAwait(false);
            }
            if (learnt)
                failedRequests[f]--;
            else
                unknown++;
        }
        if (!lostReplies.IsEmpty)
            Console.WriteLine($"  {lostReplies.Count} answers whose reply was lost ({string.Join(", ", failures.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} × {k.Value}"))}) were sent again: {lostReplies.Count - unknown} learnt their verdict");

        // what the store says afterwards, through an instance that is still up
        var live = await LiveInstance(http, routes).ConfigureAwait(false);
        var left = new int[fans.Length];
        await Parallel.ForEachAsync(Enumerable.Range(0, fans.Length), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (f, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(live, "/api/v2/context"));
            request.Headers.Authorization = fans[f].Authorization;
            using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
            var context = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false)).RootElement;
            left[f] = context.GetProperty("campaign").GetProperty("activities").GetProperty("trivia")[0].GetProperty("roundsLeft").GetInt32();
        }).ConfigureAwait(false);

        int lost = 0, doubled = 0, notZero = 0, notThree = 0, badLefts = 0, withErrors = 0;
        for (var f = 0; f < fans.Length; f++)
        {
            var used = rounds - left[f];
            if (used < reported[f]) lost += reported[f] - used;                 // reported used, yet still in the store
            if (reported[f] > rounds) doubled += reported[f] - rounds;          // more rounds reported used than the fan had
            if (failedRequests[f] > 0)
            {
                withErrors++;
                // verdicts lost in flight leave gaps, but each "rounds left" is still reported once at most
                if (reportedLeft[f].Distinct().Count() != reportedLeft[f].Count || reportedLeft[f].Any(l => l < left[f] || l >= rounds))
                    badLefts++;
                // an answer that failed in flight may have used a round without reporting it, never more
                if (used > reported[f] + failedRequests[f]) doubled += used - reported[f] - failedRequests[f];
                continue;
            }
            if (!reportedLeft[f].Order().SequenceEqual(Enumerable.Range(0, rounds)))
                badLefts++;                                                     // each "rounds left" reported once: 2, 1, 0
            if (left[f] != 0) notZero++;
            if (reported[f] != rounds) notThree++;
        }
        var requests = fans.Length * answersPerFan;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {fans.Length} fans × {answersPerFan} right answers at once ({requests / seconds:F0} answers/s): "
            + $"{fans.Length - withErrors - notZero} without failed requests end at 0 rounds, {notZero} do not; "
            + $"{fans.Length - withErrors - notThree} had exactly {rounds} verdicts reporting a round used, {notThree} did not; "
            + $"lost rounds {lost}, double-counted {doubled}, bad rounds-left sequences {badLefts}; "
            + $"fans with failed requests {withErrors} ({failedRequests.Sum()} requests)"));
        return lost == 0 && doubled == 0 && notZero == 0 && notThree == 0 && badLefts == 0 && (killOne is not null || requestsMayFail || withErrors == 0);
    }

    /// <summary>
    /// Asks the instances in turn and returns the first that reports ready. A refused connection or
    /// an unsuccessful status moves on to the next, and if none is ready it throws, since the check
    /// cannot be judged without a read-back.
    /// </summary>
    private static async Task<Uri> LiveInstance(HttpMessageInvoker http, IEnumerable<Uri> urls)
    {
        foreach (var url in urls)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, "/readyz"));
                using var response = await http.SendAsync(request, CancellationToken.None).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return url;
            }
            catch (HttpRequestException)
            {
            }
        }
        throw new InvalidOperationException("no instance is left to read the rounds from");
    }

    // ---- helpers ----

    private static TimeSpan GeneratorCpuTime()
    {
        // A new Process object for each call, because an existing one keeps the figures it read
        // first until it is refreshed.
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>How many cpus a taskset list such as "9-12,14" names; "?" without a list.</summary>
    private static string CpuCount(string? list) => list is null ? "?"
        : list.Split(',').Sum(part => part.Split('-') is [var a, var b] ? int.Parse(b, CultureInfo.InvariantCulture) - int.Parse(a, CultureInfo.InvariantCulture) + 1 : 1)
            .ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Marks the pinned child process. RunPinned sets it, RunAsync tests it, and StartOne removes
    /// it from the environment the servers inherit.
    /// </summary>
    private const string GeneratorVariable = "CANCHA_LOAD_GENERATOR";

    // the generator's own runtime settings, as the campaign server has them: everything compiled fully at once
    // (on one cpu the tiers took longer than a run to come up) and continuations on the socket threads; the
    // server instances it starts keep their own
    private static readonly (string Name, string Value)[] GeneratorRuntime =
        [("DOTNET_TieredCompilation", "0"), ("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1")];

    /// <summary>Runs this same command again as a process on the given cpus (a taskset list), with the generator's runtime settings.</summary>
    private static async Task<int> RunPinned(string cpus, string[] args)
    {
        // Builds taskset -c CPUS dotnet DLL followed by the same arguments, command name included.
        // Output is not redirected, so the child prints to the same console, and its exit code
        // becomes this process's.
        var start = new ProcessStartInfo("taskset");
        foreach (var a in new[] { "-c", cpus, "dotnet", typeof(CampaignLoad).Assembly.Location }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment[GeneratorVariable] = "1";
        // The runtime reads these when it starts, so they cannot be applied to the process already
        // running.
        foreach (var (name, value) in GeneratorRuntime)
            start.Environment[name] = value;
        using var generator = Process.Start(start)!;
        await generator.WaitForExitAsync().ConfigureAwait(false);
        return generator.ExitCode;
    }

    /// <summary>
    /// Samples pg_stat_activity of one database while a run lasts: how many sessions are open, how many run a
    /// statement, and what those wait for, as means over the samples (a pool that waits shows as few active).
    /// </summary>
    private sealed class SessionSampler : IDisposable
    {
        /// <summary>
        /// Ends the sampling loop between queries. The queries do not take this token, so a
        /// statement already sent runs to its end.
        /// </summary>
        private readonly CancellationTokenSource stop = new();
        private readonly Task<string> sampling;

        /// <summary>
        /// Sampling begins at once on the thread pool, over the admin connection. The instances'
        /// connection string supplies just the database name to filter by.
        /// </summary>
        public SessionSampler(string adminConnectionString, string databaseConnectionString)
        {
            var database = new Npgsql.NpgsqlConnectionStringBuilder(databaseConnectionString).Database!;
            sampling = Task.Run(() => Sample(adminConnectionString, database, stop.Token));
        }

        private static async Task<string> Sample(string admin, string database, CancellationToken ct)
        {
            await using var conn = new Npgsql.NpgsqlConnection(admin);
            await conn.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            var counts = new Dictionary<string, int>();
            var samples = 0;
            var open = 0;
            while (!ct.IsCancellationRequested)
            {
                await using (var cmd = new Npgsql.NpgsqlCommand(
                    "SELECT state, coalesce(wait_event_type || ':' || wait_event, 'on cpu') FROM pg_stat_activity WHERE datname = $1 AND backend_type = 'client backend'", conn))
                {
                    cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = database });
                    await using var row = await cmd.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false);
                    while (await row.ReadAsync(CancellationToken.None).ConfigureAwait(false))
                    {
                        // Open sessions are counted whatever they do; the ones not running a
                        // statement are skipped from here on.
                        open++;
                        if (row.IsDBNull(0) || row.GetString(0) != "active") continue;
                        var key = row.GetString(1);
                        // Keyed by what the session waits for, with one entry for those not
                        // waiting.
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                    }
                }
                samples++;
                // Cancelling cuts the pause short, and the loop condition then ends the loop, so
                // stopping takes no longer than the query in progress.
                try { await Task.Delay(100, ct).ConfigureAwait(false); } catch (OperationCanceledException) { }
            }
            // An empty text makes RunAsync leave out the line about sessions.
            if (samples == 0) return "";
            // Sightings over samples: 40 active sessions seen in 20 samples is a mean of 2.0. The
            // list printed after it is limited to the four commonest waits.
            var active = counts.Values.Sum() / (double)samples;
            return string.Create(CultureInfo.InvariantCulture, $"{open / (double)samples:F1} open, {active:F1} running a statement (")
                + string.Join(", ", counts.OrderByDescending(c => c.Value).Take(4).Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key} {c.Value / (double)samples:F1}")))
                + string.Create(CultureInfo.InvariantCulture, $"), means of {samples} samples");
        }

        /// <summary>
        /// Awaiting the task also brings up an exception from sampling, such as a failed
        /// connection.
        /// </summary>
        public async Task<string> StopAsync()
        {
            await stop.CancelAsync().ConfigureAwait(false);
            return await sampling.ConfigureAwait(false);
        }

        public void Dispose() => stop.Dispose();
    }

    /// <summary>
    /// In the order of the columns in /proc/stat; CpuTicks and TickShares both find a counter by
    /// its position here, so the order must not change.
    /// </summary>
    private static readonly string[] TickNames = ["user", "nice", "system", "idle", "iowait", "irq", "softirq", "steal"];

    /// <summary>The kernel's time counters of the given cpus from /proc/stat, summed (user … steal); empty without it.</summary>
    private static long[] CpuTicks(int[] cpus)
    {
        // The empty array passes through TickShares as an empty text, and RunAsync then prints no
        // line for the kernel's figures.
        if (!File.Exists("/proc/stat")) return [];
        var sum = new long[TickNames.Length];
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            // Keeps lines such as "cpu4" for the wanted cpus. The line for the whole machine is
            // plain "cpu", three letters long, and is dropped before the number is parsed, as
            // there is none to parse.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length <= TickNames.Length || !parts[0].StartsWith("cpu", StringComparison.Ordinal) || parts[0].Length == 3
                || !cpus.Contains(int.Parse(parts[0][3..], CultureInfo.InvariantCulture))) continue;
            for (var k = 0; k < TickNames.Length; k++)
                sum[k] += long.Parse(parts[k + 1], CultureInfo.InvariantCulture);
        }
        return sum;
    }

    /// <summary>
    /// The cpus' interrupts from /proc/interrupts that say most of wake-ups across cpus, summed: rescheduling
    /// (a thread woken on another cpu), function calls and local timer.
    /// </summary>
    private static Dictionary<string, long> Interrupts(int[] cpus)
    {
        var sums = new Dictionary<string, long>();
        if (!File.Exists("/proc/interrupts")) return sums;
        foreach (var line in File.ReadLines("/proc/interrupts"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The first word is the label, so the counter of cpu c is word c + 1. Words that are
            // not numbers, such as the description ending the line, add 0.
            if (parts.Length == 0 || parts[0] is not ("RES:" or "CAL:" or "LOC:")) continue;
            sums[parts[0][..^1]] = cpus.Where(c => c + 1 < parts.Length).Sum(c => long.TryParse(parts[c + 1], CultureInfo.InvariantCulture, out var n) ? n : 0);
        }
        return sums;
    }

    /// <summary>Where the cpus' time went between two readings: the share of each counter that moved.</summary>
    private static string TickShares(long[] before, long[] after)
    {
        if (before.Length == 0) return "";
        var delta = after.Zip(before, (a, b) => a - b).ToArray();
        // At least 1, so two equal readings do not divide by zero. Moves of 300 in user and 700 in
        // idle give shares of 30 and 70 percent; counters that stood still are left out.
        var total = (double)Math.Max(1, delta.Sum());
        return string.Join(", ", delta.Select((d, k) => (d, k)).Where(x => x.d > 0).Select(x => string.Create(CultureInfo.InvariantCulture, $"{TickNames[x.k]} {x.d / total:P0}")));
    }

    /// <summary>
    /// The first number in the file is the one-minute average; it is printed to show whether other
    /// work was disturbing the run.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Expects ascending order and does not check it. Of 1000 values, 0.99 picks index 990; the Min
    /// keeps a p of 1 within the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    /// <summary>
    /// An even count gives the mean of the middle two: 1, 2, 4, 8 give 3. It needs at least one
    /// value, which holds for the results because Parse keeps Runs at 1 or more.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left behind, so cleaning up
    /// does not end a run that has its results.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds the content files and the key file path for the length of RunAsync and is removed with
    /// what is in it on every way out.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("cancha-load-").FullName;
        public void Dispose() => TryDelete(Path);
    }

    /// <summary>Server processes on free loopback ports, each pinned to its own cpus, stopped with SIGTERM.</summary>
    private sealed class Instances : IAsyncDisposable
    {
        /// <summary>
        /// Slots stay null until their process has started, which is why the methods below filter
        /// with OfType or test for null.
        /// </summary>
        private readonly Process?[] processes;
        private readonly Uri[] urls;
        public IReadOnlyList<Uri> Urls => urls;
        /// <summary>
        /// Shared by the reader tasks of all instances and locked on itself for each access.
        /// </summary>
        private readonly StringBuilder output = new();

        /// <summary>Forgets what the instances have written so far (the warm-up's requests).</summary>
        public void ClearOutput()
        {
            lock (output) output.Clear();
        }

        /// <summary>The times the instances took for the requests since <see cref="ClearOutput"/>, from their request lines.</summary>
        public List<double> ServerTimes()
        {
            string text;
            // Copied under the lock and parsed outside it, so the readers are not held up
            // meanwhile.
            lock (output) text = output.ToString();
            var times = new List<double>();
            foreach (var line in text.AsSpan().EnumerateLines())
            {
                // "GET /path 200 1.2 ms"
                if (!line.EndsWith(" ms", StringComparison.Ordinal)) continue;
                // For "GET /path 200 1.2 ms" this cuts off " ms", and the text after the last
                // space is 1.2.
                var rest = line[..^3];
                if (double.TryParse(rest[(rest.LastIndexOf(' ') + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                    times.Add(ms);
            }
            return times;
        }

        private Instances(int count)
        {
            processes = new Process?[count];
            urls = new Uri[count];
        }

        public static async Task<Instances> StartAsync(string serverDll, int count, string[] args, Options o, (string Name, string Value)[]? environment = null)
        {
            var set = new Instances(count);
            try
            {
                await Task.WhenAll(Enumerable.Range(0, count).Select(i => set.StartOne(i, serverDll, args, o.FirstCpu + i * o.CpusPerInstance, o.CpusPerInstance, environment ?? []))).ConfigureAwait(false);
                return set;
            }
            catch
            {
                await set.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }

        /// <summary>
        /// Counts folders such as cpu0 and cpu12 and leaves out cpufreq or cpuidle. The length test
        /// is needed because All is true for an empty rest. With 0 nothing is pinned.
        /// </summary>
        private static readonly int MachineCpus = Directory.Exists("/sys/devices/system/cpu")
            ? Directory.GetDirectories("/sys/devices/system/cpu", "cpu*").Count(d => Path.GetFileName(d)[3..].All(char.IsAsciiDigit) && Path.GetFileName(d).Length > 3)
            : 0;

        private async Task StartOne(int index, string serverDll, string[] args, int firstCpu, int cpus, (string Name, string Value)[] environment)
        {
            // pinned to cpus of its own when the machine has them; else where the system puts it
            var pin = cpus > 0 && firstCpu + cpus <= MachineCpus;
            var start = new ProcessStartInfo(pin ? "taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (pin ? new[] { "-c", $"{firstCpu}-{firstCpu + cpus - 1}", "dotnet" } : []).Concat([serverDll, "--urls", "http://127.0.0.1:0", .. args]))
                start.ArgumentList.Add(a);
            foreach (var (name, _) in GeneratorRuntime.Append((GeneratorVariable, "")))
                start.Environment.Remove(name);
            foreach (var (name, value) in environment)
                start.Environment[name] = value;
            if (!pin)
                Console.WriteLine($"  (instance {index + 1} runs unpinned: cpus {firstCpu}-{firstCpu + cpus - 1} are not on this machine)");
            var process = processes[index] = Process.Start(start)!;
            var errors = new StringBuilder();
            _ = Task.Run(async () =>
            {
                while (await process.StandardError.ReadLineAsync().ConfigureAwait(false) is { } line)
                    lock (errors) errors.AppendLine(line);
            });
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var first = await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false);
            if (first is null || !first.StartsWith("campaign server listening on ", StringComparison.Ordinal))
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                lock (errors) throw new InvalidOperationException($"a server instance did not start: {errors}");
            }
            // one line per request follows, ending in the time the server took: kept in blocks and read after the
            // run, since reading it line by line cost the generator about as much as its own requests
            _ = Task.Run(async () =>
            {
                var block = new char[1 << 16];
                int n;
                while ((n = await process.StandardOutput.ReadAsync(block).ConfigureAwait(false)) > 0)
                {
                    lock (output) output.Append(block, 0, n);
                }
            });
            var url = new Uri(first.Split(' ')[4]);
            using var probe = new HttpClient();
            while (true)
            {
                try
                {
                    using var ready = await probe.GetAsync(new Uri(url, "/readyz"), timeout.Token).ConfigureAwait(false);
                    if (ready.IsSuccessStatusCode) break;
                }
                catch (HttpRequestException)
                {
                }
                await Task.Delay(50, timeout.Token).ConfigureAwait(false);
            }
            urls[index] = url;
        }

        /// <summary>
        /// Ends the process at once, with no chance to finish its requests, unlike the SIGTERM in
        /// DisposeAsync.
        /// </summary>
        public void Kill(int index) => processes[index]!.Kill(entireProcessTree: true);

        /// <summary>Sends SIGTERM to one instance: the time it took to exit, or null (and it is killed) when it did not within <paramref name="within"/>.</summary>
        public async Task<TimeSpan?> Terminate(int index, TimeSpan within)
        {
            var p = processes[index]!;
            var watch = Stopwatch.StartNew();
            using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]))
                await term.WaitForExitAsync().ConfigureAwait(false);
            using var timeout = new CancellationTokenSource(within);
            try
            {
                await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                return watch.Elapsed;
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                return null;
            }
        }

        /// <summary>Each running instance's threads by name, from /proc: how many the thread pool and the socket engine keep.</summary>
        public IEnumerable<string> Threads() => processes.OfType<Process>().Where(p => !p.HasExited).Select(p =>
        {
            // Linux lists one folder per thread with its name in comm. A thread may end between
            // listing and reading, and then shows as "?".
            var names = Directory.Exists($"/proc/{p.Id}/task")
                ? Directory.GetDirectories($"/proc/{p.Id}/task").Select(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); } catch (IOException) { return "?"; } })
                : [];
            // Trailing digits are trimmed so numbered threads of one kind fall together: "worker
            // 1" and "worker 12" both count as "worker". The five largest groups are printed.
            var byName = names.GroupBy(n => n.TrimEnd(' ', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9')).OrderByDescending(g => g.Count());
            return $"{names.Count()} ({string.Join(", ", byName.Take(5).Select(g => $"{g.Key} {g.Count()}"))})";
        });

        /// <summary>Each instance's CPU time so far, in instance order (a killed one keeps its last).</summary>
        public TimeSpan[] CpuTimes() => [.. processes.Select(p =>
        {
            // A slot that is empty or has exited yields zero instead of being skipped, so
            // positions stay in line for the Zip in RunAsync.
            if (p is null || p.HasExited) return TimeSpan.Zero;
            // Process keeps the values it last read, so without Refresh the reading after the load
            // would repeat the one before it.
            p.Refresh();
            return p.TotalProcessorTime;
        })];

        /// <summary>The context switches of the running instances' threads so far, from /proc (0 where there is none).</summary>
        public long ContextSwitches() => processes.OfType<Process>().Where(p => !p.HasExited).Sum(p =>
        {
            // The counters in status belong to single threads, so the sum goes over the task
            // folder. Voluntary and forced switches are added together.
            var tasks = $"/proc/{p.Id}/task";
            if (!Directory.Exists(tasks)) return 0L;
            var sum = 0L;
            foreach (var t in Directory.GetDirectories(tasks))
            {
                try
                {
                    foreach (var line in File.ReadLines(Path.Combine(t, "status")))
                        if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                            sum += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                    // a thread that ended between the listing and the read
                }
            }
            return sum;
        });

        /// <summary>
        /// The sum over the started instances, refreshed for the same reason as in CpuTimes.
        /// </summary>
        public TimeSpan CpuTime() => processes.OfType<Process>().Aggregate(TimeSpan.Zero, (sum, p) =>
        {
            p.Refresh();
            return sum + p.TotalProcessorTime;
        });

        public async ValueTask DisposeAsync()
        {
            var started = processes.OfType<Process>().ToList();
            // Signals all instances first and waits afterwards, so they shut down side by side and
            // not one after another.
            foreach (var p in started.Where(p => !p.HasExited))
            {
                using var term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]);
                await term.WaitForExitAsync().ConfigureAwait(false);
            }
            foreach (var p in started)
            {
                // Each instance gets up to 20 seconds to finish; after that it is killed with its
                // children, so a hanging server cannot hold up the run.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                try
                {
                    await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    p.Kill(entireProcessTree: true);
                }
                p.Dispose();
            }
        }
    }
}
