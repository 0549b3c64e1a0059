/*
 * Fills a database with scored matches, then measures how quickly the server instances answer
 * reads while headless players add new matches. ScoresAsync leads: it starts the instances, lets
 * FillScores write the tables, runs ReadAtRate once to warm up and once to measure, and overlaps
 * the measured run with Play on threads of its own. Requests start on a fixed timetable whether or
 * not earlier ones have been answered, so a slow server shows up as longer times and not as fewer
 * requests. The exit code is 1 if a read fails, the p99 reaches 20 ms, or a played match is not
 * confirmed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cancha.CampaignServer.Tests;
using Cancha.Module;
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Headless;

namespace Cancha.Bench;

/// <summary>
/// The scores at match-day size: a PostgreSQL database of --fans users and --matches scored matches (spread
/// over eight weeks, this one included), and instances reading the tables and the rivalry at a fixed rate, each
/// request timed from when it was due (a late answer delays nothing that follows). Beside the reads, headless
/// modules play whole matches against the instances, which replay and score them.
/// dotnet run -c Release --project bench/Cancha.Bench -- campaign-load --scores [--fans 100000] [--matches 1000000]
///     [--rate 1000] [--seconds 20] [--instances 2] [--players 2] [--cpus-per-instance 2] [--first-cpu 4]
///     [--database-cpus LIST] [--generator-cpus LIST]
/// </summary>
public static partial class CampaignLoad
{
    /// <summary>
    /// Never changed in place: the parser makes a copy with one value replaced for each option, so
    /// an option given twice keeps its last value.
    /// </summary>
    private sealed record ScoresOptions
    {
        public int Fans { get; init; } = 100_000;
        public int Matches { get; init; } = 1_000_000;
        public double Rate { get; init; } = 1000;
        public double Seconds { get; init; } = 20;
        public int Instances { get; init; } = 2;
        public int Players { get; init; } = 2;
        public int CpusPerInstance { get; init; } = 2;
        public int FirstCpu { get; init; } = 4;
        public string? DatabaseCpus { get; init; }
        public string? GeneratorCpus { get; init; }
    }

    /// <summary>
    /// Starts at index 1 because the first argument is the command's own name. An unknown option
    /// throws, so a misspelt one cannot quietly leave a default in force.
    /// </summary>
    private static ScoresOptions ParseScores(string[] args)
    {
        var o = new ScoresOptions();
        for (var i = 1; i < args.Length; i++)
        {
            // Moves the shared index on to the value, so the loop does not take that value for the
            // next option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Whole numbers are read as doubles as well, so 1e6 works for --matches, and a
            // fraction is cut off when cast to int.
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--scores" => o,
                "--fans" => o with { Fans = (int)Number() },
                "--matches" => o with { Matches = (int)Number() },
                "--rate" => o with { Rate = Number() },
                "--seconds" => o with { Seconds = Number() },
                "--instances" => o with { Instances = (int)Number() },
                "--players" => o with { Players = (int)Number() },
                "--cpus-per-instance" => o with { CpusPerInstance = (int)Number() },
                "--first-cpu" => o with { FirstCpu = (int)Number() },
                "--database-cpus" => o with { DatabaseCpus = Next() },
                "--generator-cpus" => o with { GeneratorCpus = Next() },
                _ => throw new ArgumentException($"unknown option {args[i]} (with --scores)"),
            };
        }
        return o;
    }

    private static async Task<int> ScoresAsync(string[] args)
    {
        var o = ParseScores(args);
        // Processors for the generator mean running this command again, pinned to them. The
        // variable marks a process that has been through this, so it goes on here and does not
        // start yet another one.
        if (o.GeneratorCpus is { } mine && Environment.GetEnvironmentVariable(GeneratorVariable) is null)
            return await RunPinned(mine, args).ConfigureAwait(false);
        var serverDll = Path.Combine(AppContext.BaseDirectory, "cancha-campaign-server.dll");
        var sample = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "campaign-content", "content.json")))!;
        using var work = new TempFolder();
        Console.WriteLine($"scores load: {o.Fans:N0} fans, {o.Matches:N0} scored matches, {o.Rate:N0} reads/s for {o.Seconds} s through {o.Instances} instances "
            + $"({o.CpusPerInstance} cpus each from cpu {o.FirstCpu}), {o.Players} headless players; load average {LoadAverage()}");
        using var cluster = PostgresCluster.FromEnvironmentOrStart(durable: true, o.DatabaseCpus);
        var db = cluster.CreateDatabase(maxPoolSize: null);
        // The fixed seed gives the same fans in each run. The same array goes into the content
        // file and signs the requests, so the servers know the tokens.
        var fans = MakeFans(o.Fans, seed: 5);
        var content = WriteContent(work.Path, "scores.json", sample, fans, roundsPerUser: 1_000);

        var watch = Stopwatch.StartNew();
        var loadOptions = new Options { FirstCpu = o.FirstCpu, CpusPerInstance = o.CpusPerInstance };
        // Has to finish before the tables are filled: FillScores builds its fans from
        // campaign_users, which must already hold the registered users.
        await using var instances = await Instances.StartAsync(serverDll, o.Instances, ["--content", content, "--postgres", db], loadOptions).ConfigureAwait(false);
        Console.WriteLine($"  instances up, {o.Fans:N0} users registered: {watch.Elapsed.TotalSeconds:F1} s");
        watch.Restart();
        await FillScores(db, o.Matches, DateTimeOffset.UtcNow).ConfigureAwait(false);
        Console.WriteLine($"  {o.Matches:N0} matches and their tables written: {watch.Elapsed.TotalSeconds:F1} s; "
            + $"{PostgresCluster.Scalar(db, "SELECT count(*) FROM score_entries")} table entries");

        // Up to 256 requests to one instance can be under way together. Any beyond that queue in
        // the client, and their wait counts as part of the measured time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        // a short warm-up at the same rate, then the measurement
        await ReadAtRate(http, instances.Urls, fans, o.Rate, 3, seed: 1).ConfigureAwait(false);
        // Players start after the warm-up, so their matches overlap the measured reads.
        using var stopPlayers = new CancellationTokenSource();
        // Play blocks its thread for whole matches, so each player gets a thread of its own and
        // does not take one from the pool that completes the reads. Player p uses fan p and
        // instance p modulo the count: with two instances, player 2 goes to instance 0. There must
        // be at least as many fans as players.
        var players = Enumerable.Range(0, o.Players).Select(p => Task.Factory.StartNew(
            () => Play(instances.Urls[p % instances.Urls.Count], fans[p], stopPlayers.Token), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToList();
        // The two samples bracket only the measured reads, but the processor time between them
        // includes what the players' matches cost the servers.
        var cpuBefore = instances.CpuTimes();
        var reads = await ReadAtRate(http, instances.Urls, fans, o.Rate, o.Seconds, seed: 2).ConfigureAwait(false);
        var cpuAfter = instances.CpuTimes();
        // Players look at the token only between matches, so awaiting them lets each finish and
        // have its current match counted.
        await stopPlayers.CancelAsync().ConfigureAwait(false);
        var played = (await Task.WhenAll(players).ConfigureAwait(false)).SelectMany(x => x).ToList();

        var failed = false;
        foreach (var group in reads.GroupBy(r => r.Kind).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Sorted, so the last element is the maximum.
            var ms = group.Select(r => r.Milliseconds).Order().ToArray();
            // Includes status 0, which Send records when no response came.
            var bad = group.Count(r => r.Status != 200);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {group.Key,-12} {group.Count(),7:N0} requests, p50 {Percentile(ms, 0.5),6:F2} ms, p99 {Percentile(ms, 0.99),6:F2} ms, max {ms[^1],7:F1} ms, {bad} not 200"));
            failed |= bad > 0;
        }
        var all = reads.Select(r => r.Milliseconds).Order().ToArray();
        var seconds = o.Seconds;
        // Subtracts instance by instance and adds up: two instances that each used 10 s of
        // processor time over 20 s give 1.00 cpus.
        var cpu = cpuAfter.Zip(cpuBefore, (a, b) => (a - b).TotalSeconds).Sum();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  all reads     {all.Length / seconds,7:N0} a second, p99 {Percentile(all, 0.99):F2} ms (target under 20 ms); instances' cpu {cpu / seconds:F2} cpus, {cpu * 1000 / Math.Max(1, all.Length):F3} ms a read"));
        var scored = played.Count(p => p.Counted);
        Console.WriteLine($"  played and scored: {scored} of {played.Count} matches (the server's count equal to the player's in {played.Count(p => p.Counted && p.Agrees)})");
        // With no matches played this adds no failure, so a run with --players 0 is judged on its
        // reads alone.
        failed |= played.Any(p => !p.Counted || !p.Agrees);
        failed |= Percentile(all, 0.99) >= 20;
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Milliseconds runs from the due time to the end of the body, and a Status of 0 stands for a
    /// request that failed without a response.
    /// </summary>
    private sealed record Read(string Kind, double Milliseconds, int Status);

    /// <summary>Requests at a fixed rate from random fans through random instances; each timed from when it was due.</summary>
    private static async Task<List<Read>> ReadAtRate(HttpClient http, IReadOnlyList<Uri> urls, Fan[] fans, double rate, double seconds, int seed)
    {
        // A seed fixes the order of fans, instances and paths, so two runs with the same options
        // ask the same questions.
        var random = new Random(seed);
        var total = (int)(rate * seconds);
        var tasks = new List<Task<Read>>(total);
        var clock = Stopwatch.StartNew();
        string[] games = ["penalty", "trivia"];
        string[] clubs = ["KOV", "PLN", "all"];
        for (var i = 0; i < total; i++)
        {
            // Computed from the index and not from the previous request, so delays do not add up:
            // at 1000 a second, request 500 is due at 0.5 s.
            var due = TimeSpan.FromSeconds(i / rate);
            var wait = due - clock.Elapsed;
            // Waits of a millisecond or less are skipped, since a timer is too coarse for them. A
            // loop that has fallen behind sends at once until it has caught up.
            if (wait > TimeSpan.FromMilliseconds(1))
                await Task.Delay(wait).ConfigureAwait(false);
            var fan = fans[random.Next(fans.Length)];
            var url = urls[random.Next(urls.Count)];
            // About 30% of the requests read the rivalry and the rest a leaderboard; in both cases
            // about 70% ask for the current week.
            var rivalry = random.NextDouble() < 0.3;
            var week = random.NextDouble() < 0.7 ? "week" : "all";
            var path = rivalry ? $"/api/rivalry?period={week}"
                : $"/api/leaderboard?game={games[random.Next(2)]}&club={clubs[random.Next(3)]}&period={week}&limit=10";
            // Started but not awaited, which keeps the timetable independent of the answers; all
            // of them are collected at the end.
            tasks.Add(Send(http, new Uri(url, path), fan.Authorization, rivalry ? "rivalry" : "leaderboard", clock, due));
        }
        return [.. await Task.WhenAll(tasks).ConfigureAwait(false)];
    }

    private static async Task<Read> Send(HttpClient http, Uri url, AuthenticationHeaderValue auth, string kind, Stopwatch clock, TimeSpan due)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = auth;
        int status;
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            // The body is read to its end before the clock is, so a slow transfer counts too.
            await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            status = (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            status = 0;
        }
        // Measured from when the request was due, not from when it was sent, so a late start in
        // the generator adds to the time instead of hiding it.
        return new Read(kind, (clock.Elapsed - due).TotalMilliseconds, status);
    }

    /// <summary>
    /// The tables of a campaign in full swing, written straight into the database: matches of every fan over
    /// eight weeks with their best in each period, trivia points, and the clubs' totals, as the server keeps them.
    /// </summary>
    private static async Task FillScores(string db, int matches, DateTimeOffset now)
    {
        var today = now.UtcDateTime.Date;
        // Goes back to Monday with Sunday as day 0: Monday gives (1 + 6) % 7 = 0 days, Wednesday 2
        // and Sunday 6.
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        // The Monday as text is the week's key in the period columns, beside 'all' for the whole
        // campaign.
        var week = monday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // One connection serves both batches, because the temporary table of fans made by the
        // first exists only in its session and the second reads it.
        await using var conn = new Npgsql.NpgsqlConnection(db);
        await conn.OpenAsync().ConfigureAwait(false);
        // one statement at a time: a statement with parameters stands alone
        async Task Run(string sql)
        {
            // Splits on each semicolon, so the SQL below must not contain one inside a literal or
            // a comment.
            foreach (var statement in sql.Split(';').Where(t => !string.IsNullOrWhiteSpace(t)))
            {
                await using var cmd = new Npgsql.NpgsqlCommand(statement, conn) { CommandTimeout = 600 };
                // Parameters go by position: $1 is the number of matches, $2 the week's key and $3
                // its Monday. A statement that uses one of them is given all three, so their order
                // here must match the SQL.
                if (statement.Contains('$', StringComparison.Ordinal))
                {
                    cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = matches });
                    cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = week });
                    // Npgsql accepts a DateTime for a timestamp with time zone only if its kind is
                    // UTC.
                    cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = DateTime.SpecifyKind(monday, DateTimeKind.Utc) });
                }
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        }
        // each fan plays for one club; a match's time is anywhere in the eight weeks up to now
        await Run("""
            CREATE TEMP TABLE fans AS SELECT row_number() OVER (ORDER BY token_hash) AS n, token_hash,
                CASE WHEN get_byte(decode(token_hash, 'hex'), 0) % 2 = 0 THEN 'KOV' ELSE 'PLN' END AS club FROM campaign_users;
            INSERT INTO penalty_matches (match_id, token_hash, seed, started_at, scored_at, club, goals, shots)
            SELECT md5(i::text), f.token_hash, i, t, t, f.club, g, g + (i % 5)
            FROM generate_series(1, $1) AS i
            CROSS JOIN LATERAL (SELECT (hashint4(i) & 2147483647) % (SELECT count(*) FROM fans) + 1 AS n) AS pick
            JOIN fans f ON f.n = pick.n
            CROSS JOIN LATERAL (SELECT now() - ((hashint4(i * 7) & 2147483647) % (56 * 86400)) * interval '1 second' AS t,
                                       (hashint4(i * 13) & 2147483647) % 13 AS g) AS m;
            """).ConfigureAwait(false);
        // Derives the tables from the matches just written. DISTINCT ON keeps the first row for
        // each fan and club, which the ordering makes the highest goals and, among equals, the
        // earliest. Every third fan gets trivia points, and clearing the hash's sign bit keeps the
        // remainder from being negative. The club totals come after the trivia entries because
        // they add those up, and ANALYZE comes last so that the planner knows the filled tables.
        await Run("""
            INSERT INTO score_entries (game, period, club, token_hash, score, reached_at)
            SELECT DISTINCT ON (token_hash, club) 'penalty', 'all', club, token_hash, goals, scored_at FROM penalty_matches
            ORDER BY token_hash, club, goals DESC, scored_at;
            INSERT INTO score_entries (game, period, club, token_hash, score, reached_at)
            SELECT DISTINCT ON (token_hash, club) 'penalty', $2, club, token_hash, goals, scored_at FROM penalty_matches WHERE scored_at >= $3
            ORDER BY token_hash, club, goals DESC, scored_at;
            INSERT INTO score_entries (game, period, club, token_hash, score, reached_at)
            SELECT 'trivia', p, club, token_hash, 1 + (hashint4(n::int) & 2147483647) % (CASE WHEN p = 'all' THEN 40 ELSE 8 END),
                   now() - ((hashint4(n::int * 3) & 2147483647) % 86400) * interval '1 second'
            FROM fans CROSS JOIN unnest(ARRAY['all', $2]) AS p WHERE n % 3 = 0;
            INSERT INTO club_totals (period, club, total)
            SELECT p, club, sum(score) FROM (
                SELECT 'all' AS p, club, goals AS score FROM penalty_matches
                UNION ALL SELECT $2, club, goals FROM penalty_matches WHERE scored_at >= $3
                UNION ALL SELECT period, club, score FROM score_entries WHERE game = 'trivia') AS s
            GROUP BY p, club;
            ANALYZE;
            """).ConfigureAwait(false);
    }

    /// <summary>
    /// Counted means that a server result arrived in time; Agrees, that its goals and shots equal
    /// the player's own. A match that never started is false in both.
    /// </summary>
    private sealed record Played(bool Counted, bool Agrees);

    /// <summary>
    /// A fan playing matches in a headless module against one instance until told to stop: "Jugar" (the seed
    /// from the server), four shots, the match sent when its time is up, the server's count compared with the screen's.
    /// </summary>
    private static List<Played> Play(Uri url, Fan fan, CancellationToken stop)
    {
        var results = new List<Played>();
        while (!stop.IsCancellationRequested)
        {
            // A fresh runtime for each match, seeded 1, 2, 3 and so on, so matches differ from
            // each other but repeat from run to run.
            using var runner = new HeadlessRunner(seed: results.Count + 1);
            runner.Runtime.Services.Set<IAudioOutput>(new SilentAudioOutput());
            // Written before the module is registered, so the fan's token is in place when the
            // module starts.
            File.WriteAllText(Path.Combine(runner.Runtime.Paths.DataFolder, "preview.json"),
                JsonSerializer.Serialize(new { token = fan.Token, platform = "desktop", name = "Hincha", email = "", campaign = "cancha" }));
            ModuleBuild.Register(runner.Runtime, new ModuleSettings
            {
                StartScreen = "penalty",
                ApiBase = url.ToString().TrimEnd('/'),
                ScoredMatches = true,
                Camera = "none",
                ArTrack = false,
            });
            runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
            runner.Step(2);
            // A match that cannot be started within 20 s is recorded as failed, and the loop goes
            // on with a new runtime.
            if (!runner.Click("penalty-start") || !runner.RunUntil(() => runner.Find<BallManager>() is { IsGameRunning: true }, timeoutSeconds: 20))
            {
                results.Add(new Played(false, false));
                continue;
            }
            var manager = runner.Find<BallManager>()!;
            // The frame limit ends the wait for a match that does not finish by itself.
            for (var frame = 0; manager.IsGameRunning && frame < 1000; frame++)
            {
                // The input is set before the step, so the frame about to run sees it.
                Shoot(runner, frame);
                runner.Step();
            }
            var scoring = runner.Find<MatchScoring>()!;
            // Keeps the runtime stepping while the result is on its way, for up to 30 s.
            var counted = runner.RunUntil(() => scoring.Last is not null, timeoutSeconds: 30);
            // Last is read only when a result was counted, so it cannot be null here.
            results.Add(new Played(counted, counted && scoring.Last!.Goals == manager.Score && scoring.Last.Shots == manager.ShootScore));
            // Ended here, ahead of the using declaration, so that the runtime is finished with its
            // files before their folder is deleted.
            runner.Dispose();
            TryDelete(Path.GetDirectoryName(runner.Runtime.Paths.DataFolder)!);
        }
        return results;
    }

    /// <summary>Four swipes at set frames of the match: up the middle, to either side, and one steered.</summary>
    private static void Shoot(HeadlessRunner runner, int frame)
    {
        (int At, float Dx, float Steer)[] shots = [(10, 0, 0), (180, -150, 60), (350, 200, -80), (520, 40, 0)];
        // Each swipe takes five frames and the starts lie at least 170 frames apart, so at most
        // one of them acts on a given frame.
        foreach (var (at, dx, steer) in shots)
        {
            // The difference is the step within the swipe. In frame 182 the second swipe, which
            // starts at 180, is at step 2 and moves to x = 640 - 150 = 490; the other three match
            // no case.
            switch (frame - at)
            {
                case 0:
                    runner.Input.MoveToScreen(640, 100);
                    runner.Input.Press();
                    break;
                case 1:
                    runner.Input.MoveToScreen(640 + dx / 2, 300);
                    break;
                case 2:
                    runner.Input.MoveToScreen(640 + dx, 500);
                    break;
                case 3:
                    // The steer shifts the pointer sideways once more before the release: the
                    // third swipe goes from x = 840 to 760. With a steer of 0 the pointer stays
                    // where it was.
                    runner.Input.MoveToScreen(640 + dx + steer, 500);
                    break;
                case 4:
                    runner.Input.Release();
                    break;
            }
        }
    }
}
