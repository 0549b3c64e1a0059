/*
 * Plays matches and opens the score table against a campaign server running in the test's own
 * process, or against an address where none answers. The rig writes the session token to a file,
 * and the server accepts the tokens it was given, so the two must agree except where a refusal is
 * wanted. The match starts only after the request for a seed has been settled, and the result is
 * counted after the end, so the tests wait for a state instead of counting frames. Faults placed
 * on single request paths stand for a slow or an older server.
 */
using System.Collections.Concurrent;
using Cancha.CampaignServer;
using Cancha.Module.Penalty;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Penalty;

/// <summary>A match played on the penalty screen against the real campaign server, which replays it to count it.</summary>
public sealed class ScoredMatchTests
{
    /// <summary>
    /// Given to both the server and the rig; with a token on one side only the session would be
    /// refused.
    /// </summary>
    private const string Token = "scored-match-token";

    /// <summary>
    /// Gives an empty string when the element is not shown or has no label, so waiting conditions
    /// can poll it before the screen is up.
    /// </summary>
    private static string Text(PenaltyRig rig, string name) => rig.Runtime.Ui.FindShown(name)?.Object.Find<Label>()?.Text ?? "";

    /// <summary>Plays the four shots of <see cref="ReplayTests.Drive"/> from the match's start to its end.</summary>
    private static void PlayToTheEnd(PenaltyRig rig)
    {
        // Start only asks for the match, which begins after the server's answer or failure. The
        // limit is therefore in seconds, and frame 0 of the script is counted from the moment the
        // match runs.
        Assert.True(rig.Runner.RunUntil(() => rig.Manager.IsGameRunning, timeoutSeconds: 20), "the match never started");
        for (var frame = 0; rig.Manager.IsGameRunning && frame < 1000; frame++)
        {
            ReplayTests.Drive(rig, frame);
            rig.Runner.Step();
        }
        Assert.False(rig.Manager.IsGameRunning);
    }

    [Fact]
    public async Task A_played_match_is_counted_by_the_server_as_the_player_saw_it_and_the_result_shows_the_rank()
    {
        // A concurrent queue, because the server may write to the log from other threads while the
        // test runs the game.
        var log = new ConcurrentQueue<string>();
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Ephemeral = true, Tokens = [Token], Log = log.Enqueue });
        using var rig = new PenaltyRig(seed: 99, sessionToken: Token, configure: s =>
        {
            s.ApiBase = server.BaseUrl.ToString().TrimEnd('/');
            s.ScoredMatches = true;
        });
        rig.Start();
        PlayToTheEnd(rig);
        // The expected numbers come from the match on the screen, not from constants: the server
        // hands out the seed, so the number of goals is not known beforehand.
        var (goals, shots) = (rig.Manager.Score, rig.Manager.ShootScore);
        Assert.Equal(4, shots);
        var scoring = rig.Runtime.FindFirst<MatchScoring>()!;
        Assert.True(rig.Runner.RunUntil(() => scoring.Last is not null, timeoutSeconds: 30), string.Join("\n", rig.Runner.Log.Lines.TakeLast(5)));
        // The server is new and has one player with one match, so the best equals these goals and
        // the rank is 1 of 1.
        Assert.Equal((goals, shots, goals, 1, 1), (scoring.Last!.Goals, scoring.Last.Shots, scoring.Last.Best, scoring.Last.Rank, scoring.Last.Players));
        Assert.True(rig.Runner.Log.Contains("scores: rank 1 of 1"));
        Assert.Contains(log, l => l.Contains($"penalty match scored: goals {goals}, shots {shots}", StringComparison.Ordinal));
        Assert.Equal($"Tu mejor: {goals}", Text(rig, "penalty-result-best"));
        Assert.Equal("Puesto #1 en tu club", Text(rig, "penalty-result-rank"));
    }

    [Fact]
    public async Task While_the_server_is_asked_for_the_seed_the_screen_says_so_and_Jugar_waits()
    {
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Ephemeral = true, Tokens = [Token], Faults = true, Log = _ => { } });
        var hold = new ResponseHold();
        // Only the start request is held, which keeps the screen in its waiting state for as long
        // as the checks need.
        server.Faults.Add(Cancha.Module.Scores.ScoresApi.StartPath, 1, Fault.HoldUntilReleased(hold));
        using var rig = new PenaltyRig(sessionToken: Token, configure: s =>
        {
            s.ApiBase = server.BaseUrl.ToString().TrimEnd('/');
            s.ScoredMatches = true;
        });
        rig.Start();
        // Reached completes when the request has arrived at the server, so the checks below look
        // at a request that is truly pending.
        Assert.True(rig.Runner.RunUntil(() => hold.Reached.IsCompleted, timeoutSeconds: 20));
        rig.Runner.Step(5);
        Assert.Equal(MatchScoring.Asking, Text(rig, "penalty-score-notice"));
        Assert.Null(rig.Runtime.Ui.FindShown("penalty-start"));
        Assert.False(rig.Manager.IsGameRunning);
        hold.Release();
        Assert.True(rig.Runner.RunUntil(() => rig.Manager.IsGameRunning, timeoutSeconds: 20));
        // A match id shows that the match started as a scored one, and not because the request had
        // failed.
        Assert.NotNull(rig.Runtime.FindFirst<MatchScoring>()!.MatchId);
        Assert.Null(rig.Runtime.Ui.FindShown("penalty-score-notice"));
    }

    [Fact]
    public async Task A_server_without_the_score_requests_leaves_the_match_unscored_and_the_table_says_so()
    {
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Ephemeral = true, Tokens = [Token], Faults = true, Log = _ => { } });
        // as a server of before the scores answers them
        var missing = Fault.WithStatus(404, "{\"error\": \"not_found\"}");
        // The start request decides the notice on the penalty screen, and the two others decide
        // what the table says, so all three have to be missing.
        server.Faults.Add(Cancha.Module.Scores.ScoresApi.StartPath, 10, missing);
        server.Faults.Add(Cancha.Module.Scores.ScoresApi.LeaderboardPath, 10, missing);
        server.Faults.Add(Cancha.Module.Scores.ScoresApi.RivalryPath, 10, missing);
        using var rig = new PenaltyRig(sessionToken: Token, configure: s =>
        {
            s.ApiBase = server.BaseUrl.ToString().TrimEnd('/');
            s.ScoredMatches = true;
        });
        rig.Start();
        Assert.True(rig.Runner.RunUntil(() => rig.Manager.IsGameRunning, timeoutSeconds: 20));
        Assert.Equal("Partido sin puntaje: este servidor no lleva puntajes", Text(rig, "penalty-score-notice"));
        // Ended by hand, as the test needs only the way to the table and no goals.
        rig.Manager.EndGame();
        rig.Runner.Step(2);
        Assert.True(rig.Runner.Click("penalty-back"));
        Assert.True(rig.Runner.Click("menu-scores"));
        // The status text is passed as the failure message, so a timeout shows what the table said
        // instead.
        Assert.True(rig.Runner.RunUntil(() => Text(rig, "scores-status") == Cancha.Module.Scores.ScoresBoard.NoTables, timeoutSeconds: 20), Text(rig, "scores-status"));
    }

    [Fact]
    public void Without_a_server_the_match_is_played_unscored_and_says_so()
    {
        // a port nothing listens on
        using var rig = new PenaltyRig(seed: 99, sessionToken: Token, configure: s =>
        {
            s.ApiBase = "http://127.0.0.1:9";
            s.ScoredMatches = true;
        });
        rig.Start();
        // The failed request must not block the game: the match has to start all the same.
        Assert.True(rig.Runner.RunUntil(() => rig.Manager.IsGameRunning, timeoutSeconds: 20));
        Assert.Equal(MatchScoring.Unscored, Text(rig, "penalty-score-notice"));
        PlayToTheEnd(rig);
        rig.Runner.Step();
        // The line that would hold the player's best says instead that the match has no score.
        Assert.Equal("Partido sin puntaje", Text(rig, "penalty-result-best"));
        Assert.True(rig.Runner.Log.Contains("it is played unscored"));
    }
}

/// <summary>The "Tabla" screen reading the real server's tables.</summary>
public sealed class ScoresScreenTests
{
    private const string Token = "scores-screen-token";

    private static string Text(PenaltyRig rig, string name) => rig.Runtime.Ui.FindShown(name)?.Object.Find<Label>()?.Text ?? "";

    [Fact]
    public async Task After_a_match_the_table_shows_the_player_first_with_their_best_and_follows_their_club()
    {
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Ephemeral = true, Log = _ => { } });
        // Registered with a name, since the table prints it, with the surname cut to its initial.
        server.RegisterToken(Token, "Ana Peña", "ana@example.invalid");
        using var rig = new PenaltyRig(seed: 99, sessionToken: Token, configure: s =>
        {
            s.ApiBase = server.BaseUrl.ToString().TrimEnd('/');
            s.ScoredMatches = true;
        });
        rig.Start();
        Assert.True(rig.Runner.RunUntil(() => rig.Manager.IsGameRunning, timeoutSeconds: 20));
        for (var frame = 0; rig.Manager.IsGameRunning && frame < 1000; frame++)
        {
            ReplayTests.Drive(rig, frame);
            rig.Runner.Step();
        }
        var goals = rig.Manager.Score;
        // The table is opened only after the server has counted the match, or it could be read
        // without the new entry.
        Assert.True(rig.Runner.RunUntil(() => rig.Runtime.FindFirst<MatchScoring>()!.Last is not null, timeoutSeconds: 30));

        // home, then "Tabla"
        Assert.True(rig.Runner.Click("penalty-back"));
        Assert.True(rig.Runner.Click("menu-scores"));
        var board = rig.Runtime.FindFirst<Cancha.Module.Scores.ScoresBoard>()!;
        // Waits until all four tables have been read, as the lines below come from more than one
        // of them.
        Assert.True(rig.Runner.RunUntil(() => board.Read.Count == 4, timeoutSeconds: 20), Text(rig, "scores-status"));
        Assert.Equal($"1. Ana P.  {goals}", Text(rig, "scores-line-0-0"));
        Assert.Equal("Nadie todavía", Text(rig, "scores-line-1-0"));
        Assert.Equal($"Penales: puesto #1 de 1 · tu mejor: {goals}", Text(rig, "scores-own-penalty"));
        // The only counted match belongs to this club, so it holds the whole share.
        Assert.StartsWith("Deportivo Kovar 100 %", Text(rig, "scores-share-KOV"), StringComparison.Ordinal);
        Assert.True(rig.Runner.Log.Contains("scores: rank 1 of 1"));

        // playing for Planura: kept in the data folder, and the own lines are Planura's
        Assert.True(rig.Runner.Click("scores-club-PLN"));
        // The match stays with the club it was played for, so the own line for the new club says
        // that nothing was played. The text changes only after the table has been read again,
        // hence the wait.
        Assert.True(rig.Runner.RunUntil(() => Text(rig, "scores-own-penalty") == "Penales: todavía no jugaste esta semana", timeoutSeconds: 20));
        Assert.Equal("PLN", File.ReadAllText(Path.Combine(rig.Runtime.Paths.DataFolder, Cancha.Module.Scores.FanClub.FileName)));
        Assert.Equal("Tu club: Atlético Planura", Text(rig, "scores-club"));
    }

    [Fact]
    public async Task A_session_the_server_refuses_is_said_as_such_on_the_table_not_as_no_connection()
    {
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Ephemeral = true, Tokens = [Token], Log = _ => { } });
        // The server runs but does not know this token, which sets a refused session apart from a
        // server that cannot be reached.
        using var rig = new PenaltyRig(sessionToken: "nobody-knows-this-token", configure: s => s.ApiBase = server.BaseUrl.ToString().TrimEnd('/'));
        Assert.True(rig.Runner.Click("penalty-back"));
        Assert.True(rig.Runner.Click("menu-scores"));
        Assert.True(rig.Runner.RunUntil(() => Text(rig, "scores-status") == Cancha.Module.Scores.ScoresBoard.SessionRefused, timeoutSeconds: 20), Text(rig, "scores-status"));
    }

    [Fact]
    public void Without_a_server_the_table_says_so_and_Volver_leads_home()
    {
        using var rig = new PenaltyRig(sessionToken: Token, configure: s => s.ApiBase = "http://127.0.0.1:9");
        Assert.True(rig.Runner.Click("penalty-back"));
        Assert.True(rig.Runner.Click("menu-scores"));
        // Only the failed connection may lead to this text; a refused session has its own.
        Assert.True(rig.Runner.RunUntil(() => Text(rig, "scores-status") == Cancha.Module.Scores.ScoresBoard.Offline, timeoutSeconds: 20));
        Assert.True(rig.Runner.Click("scores-back"));
        // The entry for the penalty game is on the home menu, so seeing it shows that the way back
        // ended there.
        Assert.NotNull(rig.Runtime.Ui.FindShown("menu-penalty"));
    }
}
