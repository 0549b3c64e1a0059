/*
 * Tests penalty scoring, leaderboards, the rivalry between clubs and store upgrades by driving a
 * real server over HTTP. ScoreServer starts that server on a given TestStore with three known
 * users, a clock moved by hand and the seed of a recorded match, so that the fixture's recording
 * fits each match it starts. A test calls Start for a match id, sends the recording with Score,
 * earns trivia points with RightAnswer and reads the tables with Get. The store belongs to the
 * test, not to ScoreServer, so several servers can be started on it in turn.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cancha.CampaignServer.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets this, so events without a move between them share one
    /// instant.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps of the base TimeProvider still run on
    /// real time, so moving Now does not make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A server with users of our own, a clock of our own and the seed of the kept match for every new one.</summary>
internal sealed class ScoreServer : IAsyncDisposable
{
    /// <summary>A match the module recorded with the rules of this build, kept with the module's tests.</summary>
    public static readonly string Kept = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", $"match-rules-{Cancha.Module.Penalty.PenaltyRules.Version}.txt"));

    /// <summary>
    /// The seed is the second word of the recording's second line, "seed N". Static fields are
    /// initialised in the order they are written, so Kept has to stay above this field and
    /// KeptResult, which both read it.
    /// </summary>
    public static readonly int KeptSeed = int.Parse(Kept.Split('\n')[1].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

    public static readonly (int Goals, int Shots) KeptResult = ReadResult(Kept);

    private static (int, int) ReadResult(string text)
    {
        // The line reads "result GOALS SHOTS", so "result 2 5" would give (2, 5). Single makes a
        // recording with no such line, or with two, fail here and not later as a puzzling score.
        var f = text.Split('\n').Single(l => l.StartsWith("result ", StringComparison.Ordinal)).Split(' ');
        return (int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The position in this array is the "user" number that the helpers take: 0 is Ana, 1 is Beto,
    /// 2 is Carla. Content gives the names in the same order, so the two must change together.
    /// </summary>
    public static readonly string[] Users = ["ana-token", "beto-token", "carla-token"];

    public CampaignServerHost Host { get; }
    public ManualTime Time { get; }
    public ConcurrentQueue<string> Log { get; } = new();
    private readonly TempDir files = new();
    private readonly List<HttpClient> clients = [];

    /// <summary>
    /// Takes over the host and the folder with the content file; DisposeAsync releases both.
    /// </summary>
    private ScoreServer(CampaignServerHost host, ManualTime time, ConcurrentQueue<string> log, TempDir dir)
    {
        Host = host;
        Time = time;
        Log = log;
        files = dir;
    }

    /// <summary>The sample content with three named users, and the campaign's time zone when given.</summary>
    public static string Content(TempDir dir, string? timeZone)
    {
        // Only the users, and the time zone if given, are replaced; clubs, questions and the rest
        // stay as in the sample. The names cover the display rules: one with a surname, one of a
        // single word, and one with a double space and a lower-case non-ASCII second word, which
        // the tables show as "carla Ñ.".
        var root = JsonNode.Parse(File.ReadAllText(CampaignServerOptions.SampleContentPath))!.AsObject();
        root["users"] = new JsonArray(
            new JsonObject { ["token"] = Users[0], ["name"] = "Ana Peña", ["email"] = "ana@example.invalid" },
            new JsonObject { ["token"] = Users[1], ["name"] = "Beto", ["email"] = "" },
            new JsonObject { ["token"] = Users[2], ["name"] = "carla  ñandú ruiz", ["email"] = "" });
        // With null the sample's own setting, if it has one, is left as it is.
        if (timeZone is not null)
            root["timeZone"] = timeZone;
        return dir.Write("content.json", root.ToJsonString());
    }

    /// <summary>
    /// Starts a server on a store that the caller made and will dispose. The default time is noon
    /// UTC on a Wednesday, so tests that move the clock by a few minutes stay within one week. Each
    /// optional argument overrides one setting for the tests that are about it.
    /// </summary>
    public static async Task<ScoreServer> StartAsync(TestStore store, DateTimeOffset? now = null, string? timeZone = null,
        int? replayConcurrency = null, TimeSpan? queueTimeout = null, Func<int>? seeds = null, TimeSpan? tableAge = null, TimeSpan? cpuBudget = null)
    {
        var dir = new TempDir();
        var time = new ManualTime(now ?? new DateTimeOffset(2027, 1, 6, 12, 0, 0, TimeSpan.Zero));
        // The log and the clock are made before the host because its options refer to them. The
        // same objects are then handed to the ScoreServer, so a test moves the very clock the
        // server reads and sees the lines it logs.
        var log = new ConcurrentQueue<string>();
        var host = await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            ContentPath = Content(dir, timeZone),
            DataDir = store.DataDir,
            Postgres = store.ConnectionString,
            Time = time,
            MatchSeeds = seeds ?? (() => KeptSeed),
            ReplayConcurrency = replayConcurrency,
            ReplayQueueTimeout = queueTimeout ?? TimeSpan.FromSeconds(30),
            // generous: the machine is shared, and only the drawn-out recording is meant to run long
            ReplayCpuBudget = cpuBudget ?? TimeSpan.FromSeconds(20),
            // every read fresh, unless the test is about the tables kept in memory
            ScoreTableMaxAge = tableAge ?? TimeSpan.Zero,
            Log = log.Enqueue,
        });
        return new ScoreServer(host, time, log, dir);
    }

    /// <summary>
    /// Each call makes a new client that carries the token of the given user. The clients are
    /// collected and disposed with the server, so callers need not dispose them.
    /// </summary>
    public HttpClient Client(int user = 0)
    {
        var c = new HttpClient { BaseAddress = Host.BaseUrl };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Users[user]);
        clients.Add(c);
        return c;
    }

    public static async Task<(int Status, JsonElement Body)> Read(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default JsonElement, on which GetProperty throws, so a test that
        // expects fields fails there. Clone detaches the element from its JsonDocument. The
        // response stays the caller's to dispose.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Starts a match and returns its id. It insists on the kept seed, because the kept recording
    /// fits no other, so a test that hands out a different seed has to post the start itself. On a
    /// failure the server's log is put in the message.
    /// </summary>
    public async Task<string> Start(int user = 0)
    {
        using var response = await Client(user).PostAsync(new Uri("/api/games/penalty/start", UriKind.Relative), null);
        var (status, body) = await Read(response);
        Assert.True(status == 200, $"start: {status}\n{string.Join("\n", Log)}");
        Assert.Equal(KeptSeed, body.GetProperty("seed").GetInt32());
        return body.GetProperty("matchId").GetString()!;
    }

    /// <summary>
    /// Returns the status without checking it, so that the same helper serves accepted and refused
    /// matches. The names in the anonymous object become the JSON keys as they stand, so renaming
    /// one of these parameters changes the request.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> Score(string matchId, string recording, int user = 0, string club = "KOV")
    {
        var body = JsonSerializer.Serialize(new { matchId, club, recording });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Client(user).PostAsync(new Uri("/api/games/penalty", UriKind.Relative), content);
        return await Read(response);
    }

    /// <summary>
    /// For reads that must succeed: any status but 200 fails the test. The user matters even on a
    /// shared table, because the "own" entry is that of the caller.
    /// </summary>
    public async Task<JsonElement> Get(string path, int user = 0)
    {
        using var response = await Client(user).GetAsync(new Uri(path, UriKind.Relative));
        var (status, body) = await Read(response);
        Assert.True(status == 200, $"{path}: {status} {body}");
        return body;
    }

    /// <summary>A right answer of the club's category by the user (a round used, so a point).</summary>
    public async Task RightAnswer(int user, string category, int nth = 0)
    {
        // Callers must pick a question the user has not answered yet. A repeated answer brings
        // back its first verdict, "roundUsed" included, yet adds no point, so the assertions below
        // would pass while the score stayed the same.
        var (id, right, _) = TriviaTests.SampleQuestions(category)[nth];
        using var content = new StringContent(Server.AnswerBody(id, right), Encoding.ASCII, "application/json");
        using var response = await Client(user).PostAsync(new Uri("/api/games/trivia", UriKind.Relative), content);
        var (status, body) = await Read(response);
        Assert.Equal(200, status);
        Assert.True(body.GetProperty("roundUsed").GetBoolean());
    }

    public async ValueTask DisposeAsync()
    {
        // The clients go first, then the server, and the folder last, because the content file the
        // server was started with lies in it.
        foreach (var c in clients) c.Dispose();
        await Host.DisposeAsync();
        files.Dispose();
    }
}

/// <summary>
/// Runs most cases once per kind of store. Sharing the PostgreSQL collection means xUnit hands
/// these classes one fixture and does not run their tests in parallel with each other. Each test
/// makes its own store, so counts such as "players 1" can be exact.
/// </summary>
[Collection(PostgresCollection.Name)]
public class ScoreTests(PostgresFixture postgres)
{
    public static TheoryData<string> Stores => [TestStore.Sqlite, TestStore.Postgres];

    /// <summary>
    /// Keeps the order of the entries, which is what the ranking tests compare.
    /// </summary>
    private static string[] Names(JsonElement table) => [.. table.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];

    private static int[] Scores(JsonElement table) => [.. table.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt32())];

    /// <summary>
    /// Follows one match from start to table: the first submission scores the goals written in the
    /// recording, a second of the same match is refused with 409, and the table still shows the
    /// goals once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_recorded_match_scores_the_goals_the_module_counted_once(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await ScoreServer.StartAsync(store);
        var match = await server.Start();
        var (status, body) = await server.Score(match, ScoreServer.Kept);
        Assert.True(status == 200, $"{status} {body}\n{string.Join("\n", server.Log)}");
        Assert.Equal(ScoreServer.KeptResult, (body.GetProperty("goals").GetInt32(), body.GetProperty("shots").GetInt32()));
        Assert.Equal(ScoreServer.KeptResult.Goals, body.GetProperty("best").GetInt32());
        Assert.Equal((1, 1), (body.GetProperty("rank").GetInt32(), body.GetProperty("players").GetInt32()));
        Assert.Contains(server.Log, l => l.Contains($"penalty match scored: goals {ScoreServer.KeptResult.Goals}, shots {ScoreServer.KeptResult.Shots}, KOV rank 1 of 1", StringComparison.Ordinal));

        var (again, error) = await server.Score(match, ScoreServer.Kept);
        Assert.Equal(409, again);
        Assert.Equal("match_scored", error.GetProperty("error").GetString());

        // Beto asks here, who has played nothing, so Ana is listed while "own" is null.
        var table = await server.Get("/api/leaderboard?game=penalty&club=KOV&period=week&limit=10", user: 1);
        Assert.Equal(["Ana P."], Names(table));
        Assert.Equal([ScoreServer.KeptResult.Goals], Scores(table));
        // the caller has no entry of their own yet
        Assert.Equal(JsonValueKind.Null, table.GetProperty("own").ValueKind);
        // The match was sent for KOV, so the other club's table has to stay empty.
        Assert.Equal(0, (await server.Get("/api/leaderboard?game=penalty&club=PLN&period=all")).GetProperty("players").GetInt32());
    }

    /// <summary>
    /// Crosses both stores with the eight refusals, which gives 16 cases. Each string is also the
    /// key of the switches in the test, where an unlisted one would fall into the default arm.
    /// </summary>
    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { TestStore.Sqlite, TestStore.Postgres })
        {
            foreach (var r in new[] { "unknown match", "another user's match", "a goal added", "another seed", "another rules version", "over 256 KB", "not JSON", "unknown club" })
                data.Add(kind, r);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_match_stores_nothing_and_stays_open(string kind, string refusal)
    {
        using var store = TestStore.Make(kind, postgres);
        // Two seeds are queued: the first match gets the first one, and the last is peeked, never
        // removed, so later matches all get the kept seed. For "another seed" the first is one
        // higher than the recording's.
        var seeds = new Queue<int>([ScoreServer.KeptSeed + (refusal == "another seed" ? 1 : 0), ScoreServer.KeptSeed]);
        await using var server = await ScoreServer.StartAsync(store, seeds: () => seeds.Count > 1 ? seeds.Dequeue() : seeds.Peek());
        var kept = ScoreServer.Kept;
        string match;
        // Posts the start directly, since the Start helper would fail on the seed that "another
        // seed" hands out.
        using (var response = await server.Client().PostAsync(new Uri("/api/games/penalty/start", UriKind.Relative), null))
            match = (await ScoreServer.Read(response)).Body.GetProperty("matchId").GetString()!;
        var (goals, shots) = ScoreServer.KeptResult;
        // "not JSON" is the case that reaches the default arm. The two 404 cases expect the same
        // error, so a player cannot tell another user's match from one that does not exist.
        var (expected, error) = refusal switch
        {
            "unknown match" => (404, "unknown_match"),
            "another user's match" => (404, "unknown_match"),
            "a goal added" => (422, "recording_invalid"),
            "another seed" => (422, "recording_invalid"),
            "another rules version" => (422, "recording_version"),
            "over 256 KB" => (413, "body_too_large"),
            "unknown club" => (400, "unknown_club"),
            _ => (400, "malformed_score"),
        };
        (int Status, JsonElement Body) answer;
        // Score always serialises a well-formed body, so the JSON that breaks off after "matchId"
        // is sent by hand.
        if (refusal == "not JSON")
        {
            using var content = new StringContent("{\"matchId\": ", Encoding.UTF8, "application/json");
            using var response = await server.Client().PostAsync(new Uri("/api/games/penalty", UriKind.Relative), content);
            answer = await ScoreServer.Read(response);
        }
        else
        {
            // Each arm changes one thing in an otherwise valid submission. With a kept result of 2
            // goals, "a goal added" claims 3 while the recorded frames stay the same. "another
            // rules version" puts a 9 before the number, so 4 would read 94. The oversized one
            // appends 262,144 line breaks, which already reach 256 KB before the recording and the
            // JSON escapes are counted.
            answer = refusal switch
            {
                "unknown match" => await server.Score("0123456789abcdef0123456789abcdef", kept),
                "another user's match" => await server.Score(match, kept, user: 1),
                "a goal added" => await server.Score(match, kept.Replace($"result {goals} {shots}", $"result {goals + 1} {shots}", StringComparison.Ordinal)),
                "another rules version" => await server.Score(match, kept.Replace("\nrules ", "\nrules 9", StringComparison.Ordinal)),
                "over 256 KB" => await server.Score(match, kept + new string('\n', 256 * 1024)),
                "unknown club" => await server.Score(match, kept, club: "BOC"),
                // the match was handed another seed than the recording's
                _ => await server.Score(match, kept),
            };
        }
        Assert.True(answer.Status == expected, $"{refusal}: {answer.Status} {answer.Body}");
        Assert.Equal(error, answer.Body.GetProperty("error").GetString());
        Assert.False(string.IsNullOrEmpty(answer.Body.GetProperty("message").GetString()));

        // Read over all clubs and all time, so a stored score could not hide behind a filter. The
        // rivalry is checked as well, because its totals are a separate result from the
        // leaderboard.
        Assert.Equal(0, (await server.Get("/api/leaderboard?game=penalty&club=all&period=all")).GetProperty("players").GetInt32());
        Assert.All((await server.Get("/api/rivalry?period=all")).GetProperty("clubs").EnumerateArray(), c => Assert.Equal(0, c.GetProperty("total").GetInt64()));
        // the match is still open for its own player, but for the one handed another seed (its recording can never fit)
        if (refusal != "another seed")
            Assert.Equal(200, (await server.Score(match, kept)).Status);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_match_that_finds_every_replayer_busy_is_answered_503_and_can_be_sent_again(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await ScoreServer.StartAsync(store, replayConcurrency: 1, queueTimeout: TimeSpan.FromMilliseconds(50));
        var match = await server.Start();
        // The server has a single replay slot, and the test holds it. The submission waits its 50
        // ms for the slot and is answered 503. Leaving this block gives the slot back, so the same
        // match can be sent again below and scores.
        using (await server.Host.HoldReplaySlotAsync())
        {
            var (busy, error) = await server.Score(match, ScoreServer.Kept);
            Assert.Equal(503, busy);
            Assert.Equal("replay_busy", error.GetProperty("error").GetString());
            Assert.Equal(0, (await server.Get("/api/leaderboard?game=penalty&club=all&period=all")).GetProperty("players").GetInt32());
        }
        Assert.Equal(200, (await server.Score(match, ScoreServer.Kept)).Status);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_same_match_sent_twice_at_once_is_counted_once(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await ScoreServer.StartAsync(store);
        var match = await server.Start();
        var answers = await Task.WhenAll(server.Score(match, ScoreServer.Kept), server.Score(match, ScoreServer.Kept));
        // Either request may win, so the statuses are sorted before they are compared.
        Assert.Equal([200, 409], answers.Select(a => a.Status).Order());
        var rivalry = await server.Get("/api/rivalry?period=all");
        // KOV comes first in the list of clubs. Its total is the goals of one match; counting both
        // submissions would double it.
        Assert.Equal(ScoreServer.KeptResult.Goals, rivalry.GetProperty("clubs")[0].GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task A_recording_drawn_out_past_the_cpu_budget_is_refused_and_the_match_stays_open()
    {
        using var store = TestStore.Make(TestStore.Sqlite, postgres);
        await using var server = await ScoreServer.StartAsync(store, cpuBudget: TimeSpan.FromMilliseconds(1));
        var match = await server.Start();
        // frames that move no time: the match never ends however long it is replayed
        var lines = new List<string> { "cancha-penalty-replay 1", $"seed {ScoreServer.KeptSeed}", $"rules {Cancha.Module.Penalty.PenaltyRules.Version}" };
        // The header above carries the right seed and rules version, so the recording gets past
        // those checks and is replayed. With 6,000 frames against a budget of 1 ms, the replay
        // runs out of CPU time before it reaches the result line.
        lines.AddRange(Enumerable.Repeat("f 0 --- 640 100 1280 720", 6000));
        lines.Add("result 0 0");
        var (status, body) = await server.Score(match, string.Join('\n', lines));
        Assert.Equal(422, status);
        Assert.Equal("recording_invalid", body.GetProperty("error").GetString());
        // recording_invalid is also the error for a wrong result, so the message is what shows
        // that the budget was the reason.
        Assert.Contains("budget", body.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Contains(server.Log, l => l.StartsWith("penalty match refused: recording_invalid", StringComparison.Ordinal));
        Assert.Equal(0, (await server.Get("/api/leaderboard?game=penalty&club=all&period=all")).GetProperty("players").GetInt32());
    }

    /// <summary>
    /// Extra spaces are dropped, only the second word gives an initial, and that initial is
    /// upper-cased while the first name keeps its case. An empty name becomes "Hincha". The 𝒜 takes
    /// two UTF-16 units, so an initial cut as a single char would be half a character. Both sides
    /// are normalised, so a composed and a decomposed ñ compare equal.
    /// </summary>
    [Theory]
    [InlineData("Ana Peña", "Ana P.")]
    [InlineData("  ana   peña  ruiz ", "ana P.")]
    [InlineData("Invitado", "Invitado")]
    [InlineData("", "Hincha")]
    [InlineData("Zoë 𝒜ngel", "Zoë 𝒜.")]
    public void A_name_shows_as_its_first_name_and_the_next_ones_initial(string name, string shown) =>
        Assert.Equal(shown.Normalize(), ScoreNames.Display(name).Normalize());

    /// <summary>
    /// Uses one recording for all three players, so the penalty scores are equal and only the time
    /// each was reached can order them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Tables_order_by_score_and_ties_by_who_got_there_first(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await ScoreServer.StartAsync(store);
        // the same two goals for all three: Beto first, then Carla, then Ana
        foreach (var user in new[] { 1, 2, 0 })
        {
            Assert.Equal(200, (await server.Score(await server.Start(user), ScoreServer.Kept, user)).Status);
            server.Time.Now += TimeSpan.FromMinutes(1);
        }
        // The limit of 2 cuts Ana from the entries, but "players" still counts all three and "own"
        // still gives her rank 3.
        var penalty = await server.Get("/api/leaderboard?game=penalty&club=KOV&period=week&limit=2");
        Assert.Equal(["Beto", "carla Ñ."], Names(penalty));
        Assert.Equal([1, 2], penalty.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal(3, penalty.GetProperty("players").GetInt32());
        Assert.Equal((3, "Ana P.", 2), (penalty.GetProperty("own").GetProperty("rank").GetInt32(), penalty.GetProperty("own").GetProperty("name").GetString(), penalty.GetProperty("own").GetProperty("score").GetInt32()));
        // a later equal match moves no one: the best is kept with when it was first reached
        Assert.Equal(200, (await server.Score(await server.Start(1), ScoreServer.Kept, 1)).Status);
        // Beto's second match ties with his first. Had it replaced the time of his best, he would
        // now stand behind Carla and Ana.
        Assert.Equal(["Beto", "carla Ñ.", "Ana P."], Names(await server.Get("/api/leaderboard?game=penalty&club=all&period=all")));

        // trivia: Carla 2 points, Ana 1, Beto 2 reached after Carla
        await server.RightAnswer(2, "AR-EQ1", 0);
        await server.RightAnswer(0, "AR-EQ1", 0);
        server.Time.Now += TimeSpan.FromMinutes(1);
        await server.RightAnswer(1, "AR-EQ1", 0);
        await server.RightAnswer(2, "AR-EQ1", 1);
        server.Time.Now += TimeSpan.FromMinutes(1);
        await server.RightAnswer(1, "AR-EQ1", 1);
        // Carla reaches 2 points one minute after the first answers and Beto one minute later
        // still, so she leads although both have 2. Ana's single point was earned at the start,
        // yet she comes last: the score counts before the time.
        var trivia = await server.Get("/api/leaderboard?game=trivia&club=KOV&period=week", user: 1);
        Assert.Equal(["carla Ñ.", "Beto", "Ana P."], Names(trivia));
        Assert.Equal([2, 2, 1], Scores(trivia));
        Assert.Equal(2, trivia.GetProperty("own").GetProperty("rank").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Weeks_start_on_Monday_at_midnight_in_the_campaigns_time_zone(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        // Buenos Aires is three hours behind UTC: Monday 02:30 UTC is still Sunday there
        var sunday = new DateTimeOffset(2027, 1, 11, 2, 30, 0, TimeSpan.Zero);
        // The server starts at 23:30 on Sunday 10 January in Buenos Aires, so Ana's answer belongs
        // to the week of Monday the 4th.
        await using var server = await ScoreServer.StartAsync(store, sunday, "America/Argentina/Buenos_Aires");
        await server.RightAnswer(0, "AR-EQ1");
        Assert.Equal("2027-01-04", (await server.Get("/api/rivalry?period=week")).GetProperty("week").GetString());
        // One hour later it is 00:30 on Monday there, and Beto's answer opens the week of the
        // 11th.
        server.Time.Now = sunday.AddHours(1);
        await server.RightAnswer(1, "AR-EQ2");
        var week = await server.Get("/api/leaderboard?game=trivia&club=all&period=week");
        Assert.Equal("2027-01-11", week.GetProperty("week").GetString());
        Assert.Equal(["Beto"], Names(week));
        // Over all time both have one point, and Ana got hers first.
        Assert.Equal(["Ana P.", "Beto"], Names(await server.Get("/api/leaderboard?game=trivia&club=all&period=all")));
        var rivalry = await server.Get("/api/rivalry?period=week");
        // AR-EQ1 counts for KOV and AR-EQ2 for PLN. Ana's point for KOV fell in the week before,
        // so this week stands at 0 to 1.
        Assert.Equal([("KOV", 0L), ("PLN", 1L)], rivalry.GetProperty("clubs").EnumerateArray().Select(c => (c.GetProperty("club").GetString()!, c.GetProperty("total").GetInt64())));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_rivalry_sums_goals_and_trivia_points_of_each_club(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using var server = await ScoreServer.StartAsync(store);
        // With nothing scored the total is zero and there is nothing to divide by, so each club is
        // expected to get half.
        var even = await server.Get("/api/rivalry?period=week");
        Assert.All(even.GetProperty("clubs").EnumerateArray(), c => Assert.Equal(0.5, c.GetProperty("share").GetDouble()));
        Assert.Equal(200, (await server.Score(await server.Start(), ScoreServer.Kept)).Status);
        await server.RightAnswer(0, "AR-EQ1");
        await server.RightAnswer(1, "AR-EQ2");
        var rivalry = await server.Get("/api/rivalry?period=week");
        var clubs = rivalry.GetProperty("clubs").EnumerateArray().ToDictionary(c => c.GetProperty("club").GetString()!, c => (c.GetProperty("total").GetInt64(), c.GetProperty("share").GetDouble()));
        // Two goals and one trivia point make 3 for KOV against 1 for PLN, so the shares are 3/4 =
        // 0.75 and 1/4 = 0.25, rounded to four decimals.
        var kov = ScoreServer.KeptResult.Goals + 1L;
        Assert.Equal((kov, Math.Round(kov / (kov + 1.0), 4)), clubs["KOV"]);
        Assert.Equal((1L, Math.Round(1 / (kov + 1.0), 4)), clubs["PLN"]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_table_read_is_kept_for_its_age_and_read_again_after(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        // Other tests leave the age at zero to read fresh tables; here it is 5 seconds. The first
        // read, before any answer, puts an empty table in memory.
        await using var server = await ScoreServer.StartAsync(store, tableAge: TimeSpan.FromSeconds(5));
        const string path = "/api/leaderboard?game=trivia&club=KOV&period=all";
        Assert.Equal(0, (await server.Get(path)).GetProperty("players").GetInt32());
        await server.RightAnswer(0, "AR-EQ1");
        // within its age the table kept serves
        server.Time.Now += TimeSpan.FromSeconds(4);
        Assert.Equal(0, (await server.Get(path)).GetProperty("players").GetInt32());
        // past twice its age it is read again before it serves
        server.Time.Now += TimeSpan.FromSeconds(7);
        // The clock now stands 4 + 7 = 11 seconds after the first read, past twice the age of 5,
        // so this answer must already include Ana's point.
        var table = await server.Get(path);
        Assert.Equal(1, table.GetProperty("players").GetInt32());
        Assert.Equal(1, table.GetProperty("own").GetProperty("rank").GetInt32());
    }

    [Theory]
    [InlineData("/api/leaderboard?game=chess")]
    [InlineData("/api/leaderboard?game=penalty&club=BOC")]
    [InlineData("/api/leaderboard?game=penalty&period=month")]
    [InlineData("/api/leaderboard?game=penalty&limit=0")]
    [InlineData("/api/leaderboard?game=penalty&limit=-3")]
    [InlineData("/api/leaderboard?game=penalty&limit=ten")]
    [InlineData("/api/rivalry?period=year")]
    public async Task A_table_asked_for_wrongly_is_a_400_naming_what(string path)
    {
        using var store = TestStore.Make(TestStore.Sqlite, postgres);
        await using var server = await ScoreServer.StartAsync(store);
        // Sent through Client and not through Get, which would fail on any status but 200.
        using var response = await server.Client().GetAsync(new Uri(path, UriKind.Relative));
        var (status, body) = await ScoreServer.Read(response);
        Assert.Equal(400, status);
        Assert.Equal("bad_query", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_table_asked_for_more_than_100_gives_100_at_most()
    {
        using var store = TestStore.Make(TestStore.Sqlite, postgres);
        await using var server = await ScoreServer.StartAsync(store);
        Assert.Equal(200, (await server.Score(await server.Start(), ScoreServer.Kept)).Status);
        // Unlike limit=0 or limit=-3, a limit that is too high is answered with 200. One match is
        // stored, so the list has one entry.
        var table = await server.Get("/api/leaderboard?game=penalty&limit=5000");
        Assert.Single(table.GetProperty("entries").EnumerateArray());
    }
}

/// <summary>A store written by the server before the scores came keeps its users and rounds and takes the scores.</summary>
[Collection(PostgresCollection.Name)]
public class ScoreSchemaTests(PostgresFixture postgres)
{
    /// <summary>
    /// Builds the older store by hand before any server has touched it, starts a server on it
    /// twice, and then compares the version recorded in the store with the one the code declares.
    /// </summary>
    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task A_store_of_the_previous_schema_with_users_in_it_is_brought_up_to_date(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        // Users are stored under the digest of their token. The row must carry Ana's, or the
        // server would not match it to the user in its content.
        var ana = TokenDigest.Of(ScoreServer.Users[0]);
        int version;
        if (kind == TestStore.Sqlite)
        {
            // the data file as the server before the scores left it: its users table, no user_version
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(store.DataDir!, "campaign-server.db")};Pooling=false"))
            {
                // Opening creates the file, since the store is new. Pooling is off so that the
                // connection really closes at the end of the block, before the server opens the
                // same file.
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = $"""
                    CREATE TABLE users (token_hash TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, rounds INTEGER NOT NULL);
                    INSERT INTO users VALUES ('{ana}', 'Ana', 'ana@example.invalid', 1);
                    """;
                cmd.ExecuteNonQuery();
            }
            version = UserStore.SchemaVersion;
        }
        else
        {
            // Scalar is used for its connection only; the statements return no rows and its result
            // is ignored. Versions 1 and 2 are recorded as applied, so the server has to continue
            // from there.
            PostgresCluster.Scalar(store.ConnectionString!, $"""
                CREATE TABLE campaign_schema (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());
                CREATE TABLE campaign_users (token_hash text PRIMARY KEY, name text NOT NULL, email text NOT NULL, rounds integer NOT NULL CHECK (rounds >= 0));
                ALTER TABLE campaign_users SET (fillfactor = 70);
                INSERT INTO campaign_schema (version) VALUES (1), (2);
                INSERT INTO campaign_users VALUES ('{ana}', 'Ana', 'ana@example.invalid', 1);
                """);
            version = PostgresStore.SchemaVersion;
        }
        await using (var server = await ScoreServer.StartAsync(store))
        {
            // The old row held 1 round, so this shows that the user was kept and not created
            // afresh. The match scored next needs the tables that the upgrade adds.
            Assert.Equal(1, server.Host.RoundsLeft(ScoreServer.Users[0]));
            Assert.Equal(200, (await server.Score(await server.Start(), ScoreServer.Kept)).Status);
        }
        // a second start finds it up to date, with the score kept
        await using (var again = await ScoreServer.StartAsync(store))
            Assert.Equal(["Ana P."], (await again.Get("/api/leaderboard?game=penalty&period=all")).GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        var at = kind == TestStore.Sqlite ? SqliteVersion(store.DataDir!) : Convert.ToInt32(PostgresCluster.Scalar(store.ConnectionString!, "SELECT max(version) FROM campaign_schema"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(version, at);
    }

    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task A_store_of_the_build_that_had_the_scores_as_step_3_keeps_them_and_takes_the_answers_step(string kind)
    {
        // A current server first creates the store and scores a match. The answers step is then
        // undone by hand, which leaves real scores in a store of the earlier shape.
        using var store = TestStore.Make(kind, postgres);
        await using (var server = await ScoreServer.StartAsync(store))
            Assert.Equal(200, (await server.Score(await server.Start(), ScoreServer.Kept)).Status);
        // as that build left it: the scores' tables at version 3, and no answers' table
        if (kind == TestStore.Sqlite)
        {
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(store.DataDir!, "campaign-server.db")};Pooling=false");
            db.Open();
            using var cmd = db.CreateCommand();
            // SQLite keeps the schema version in user_version, so it is set back along with
            // dropping the table; otherwise the store would still claim to have the step.
            cmd.CommandText = "DROP TABLE trivia_answers; PRAGMA user_version = 3;";
            cmd.ExecuteNonQuery();
        }
        else
        {
            // PostgreSQL records each step as a row. Besides the table, this step's function and
            // its row go too, so that the next start sees version 4 as not applied.
            PostgresCluster.Scalar(store.ConnectionString!, "DROP FUNCTION campaign_answer; DROP TABLE trivia_answers; DELETE FROM campaign_schema WHERE version = 4;");
        }
        await using (var again = await ScoreServer.StartAsync(store))
        {
            Assert.Equal(["Ana P."], (await again.Get("/api/leaderboard?game=penalty&period=all")).GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            // The score above survived the upgrade. A trivia answer that is accepted and counted
            // shows that the answers step was applied again.
            await again.RightAnswer(1, "AR-EQ1");
            Assert.Equal(1, (await again.Get("/api/leaderboard?game=trivia&period=all")).GetProperty("players").GetInt32());
        }
        var at = kind == TestStore.Sqlite ? SqliteVersion(store.DataDir!) : Convert.ToInt32(PostgresCluster.Scalar(store.ConnectionString!, "SELECT max(version) FROM campaign_schema"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(kind == TestStore.Sqlite ? UserStore.SchemaVersion : PostgresStore.SchemaVersion, at);
    }

    private static int SqliteVersion(string dir)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "campaign-server.db")};Pooling=false");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
