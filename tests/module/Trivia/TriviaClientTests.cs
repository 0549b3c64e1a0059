/*
 * Plays trivia games through GetTrivia and checks its state, the requests sent and the log.
 * TriviaRig supplies the runtime; a client has to be added before anything is asked, and the
 * category set before the first question request. StartGame does this and Answer plays one
 * question, while Settle and Until run the rig until replies have been handled. Failures are
 * queued on the server for a path and used up by the next exchange there. The server is shared by
 * the tests of the class, so Dispose clears what a test left on it.
 */
using System.Net;
using System.Net.Sockets;
using Cancha.CampaignServer;
using Cancha.Module.Shell;
using Cancha.Module.Trivia;

namespace Cancha.Module.Tests.Trivia;

/// <summary>The trivia client against the local campaign server: games, the question URL, authorization, failures.</summary>
public sealed class TriviaClientTests(TriviaServer server) : IClassFixture<TriviaServer>, IDisposable
{
    private readonly TriviaRig rig = new(server.BaseUrl);

    public void Dispose()
    {
        rig.Dispose();
        // A fault that was queued but not used up would otherwise hit a request of the next test.
        server.Host.Faults.Clear();
        // the server keeps each first answer: the next test plays every question afresh
        server.Host.ForgetAnswers(TriviaServer.Token);
    }

    /// <summary>
    /// Opens a game in category AR-EQ1 and returns once both the question and the rounds are in.
    /// With the server's answers forgotten, the first question is 11.
    /// </summary>
    private void StartGame(int rounds)
    {
        server.Host.SetRoundsLeft(TriviaServer.Token, rounds);
        rig.AddClient();
        GetTrivia.SetEnd("AR-EQ1");
        GetTrivia.FirstTrivia();
        rig.Settle();
        Assert.True(GetTrivia.IsTriviaConnected());
        Assert.Equal(rounds, GetTrivia.GetRounds());
    }

    /// <summary>Answers the current question right (R) or wrong (W), waits for the verdict, then asks for the next one.</summary>
    private void Answer(char kind)
    {
        var q = TriviaServer.Question(GetTrivia.GetQuestionId());
        GetTrivia.CheckAnswer(q.Id, kind == 'R' ? q.RightId : q.WrongId);
        // The call only sends the answer; the verdict is handled while the rig settles. The next
        // question is therefore asked for after that, not together with the answer.
        Assert.True(GetTrivia.IsAnswerPending());
        rig.Settle();
        GetTrivia.StartGettingTrivia();
        rig.Settle();
    }

    [Fact]
    public void Each_runtime_holds_its_own_trivia_state_and_a_runtime_beside_it_on_another_thread_starts_fresh()
    {
        StartGame(3);
        var mine = GetTrivia.GetQuestionId();
        // The list holds the ids of questions received, answered or not: nothing has been answered
        // yet here.
        Assert.Equal([mine], GetTrivia.QuestionsAnswered);

        (int Answered, string? Category, int Received, bool Connected) other = default;
        // An exception that escapes a plain thread ends the process, so it is carried over and
        // asserted on the test's own thread.
        Exception? failed = null;
        var beside = new Thread(() =>
        {
            try
            {
                using var second = new TriviaRig(server.BaseUrl);
                second.AddClient();
                // Read after the client is added but before anything is requested, so the values
                // are those a new runtime starts with.
                other = (GetTrivia.QuestionsAnswered.Count, GetTrivia.ApiEnd, GetTrivia.QuestionsReceived(), GetTrivia.IsTriviaConnected());
                // Another category than the first runtime's, so that shared state would show up in
                // ApiEnd below.
                GetTrivia.SetEnd("AR-EQ2");
                GetTrivia.StartGettingTrivia();
                second.Settle();
            }
            catch (Exception ex)
            {
                failed = ex;
            }
        });
        beside.Start();
        // Joining first makes sure the other thread has finished writing before its results are
        // read.
        Assert.True(beside.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failed);

        Assert.Equal((0, (string?)null, 0, false), other);
        // what the other runtime asked and received is its own
        Assert.Equal([mine], GetTrivia.QuestionsAnswered);
        Assert.Equal("AR-EQ1", GetTrivia.ApiEnd);
        Assert.Equal(mine, GetTrivia.GetQuestionId());
    }

    /// <summary>
    /// Each right answer takes one round off and logs the new number, so three rounds and RRR log
    /// 2,1,0. A wrong answer changes and logs nothing: RW stops at 2. Starting at 0, a right answer
    /// goes to -1, which still counts as won.
    /// </summary>
    [Theory]
    [InlineData(3, "RRR", true, false, 0, "2,1,0")]
    [InlineData(3, "RW", false, true, 2, "2")]
    [InlineData(3, "W", false, true, 3, "")]
    [InlineData(0, "R", true, false, -1, "-1")]
    public void A_game_is_won_when_no_rounds_are_left_and_lost_on_a_wrong_answer(int rounds, string answers, bool won, bool lost, int roundsAfter, string roundsLogged)
    {
        StartGame(rounds);
        foreach (var kind in answers)
        {
            // Also covers the row with no rounds: zero rounds alone do not win, an answer has to
            // come in first.
            Assert.False(GetTrivia.CheckWinCondition() || GetTrivia.CheckLoseCondition(), "decided before the last answer");
            Answer(kind);
        }

        Assert.Equal(won, GetTrivia.CheckWinCondition());
        Assert.Equal(lost, GetTrivia.CheckLoseCondition());
        Assert.Equal(roundsAfter, GetTrivia.GetRounds());
        var logged = rig.LogLines("rounds left: ").Select(l => l["rounds left: ".Length..]);
        Assert.Equal(roundsLogged, string.Join(",", logged));
        Assert.Contains(rig.Runner.Log.Lines, l => l.StartsWith("JSON RESULT: {", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_question_request_leaves_out_the_questions_received_before_in_order()
    {
        StartGame(3);
        Answer('R');
        Answer('R');

        // the ids go out in order of arrival, joined by %2C, and the server honoured them: no repeats
        var baseUrl = server.BaseUrl + "/api/games/trivia?category=AR-EQ1";
        Assert.Equal([baseUrl, baseUrl + "&answered=11", baseUrl + "&answered=11%2C12"], rig.SentUrls("/api/games/trivia?"));
        // Question 13 is recorded on arrival, though no URL above names it yet; it would go out
        // with the following request.
        Assert.Equal([11, 12, 13], GetTrivia.QuestionsAnswered);
        Assert.Equal(13, GetTrivia.GetQuestionId());
        Assert.Equal("¿Cuál de las cinco?", GetTrivia.GetQuestion());
        Assert.Equal(["A", "B", "C", "D", "E"], GetTrivia.GetAnswers());
        Assert.Equal([131, 132, 133, 134, 135], GetTrivia.GetIdOfAnswers());
        Assert.Equal(5, GetTrivia.QuantityOfAnswers());
    }

    [Fact]
    public void A_question_sent_twice_is_recorded_twice()
    {
        StartGame(3);
        // The prepared body repeats id 11 for one request only. The request after it reaches the
        // server's own questions again and brings 12.
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithBody("""{"id": 11, "question": "¿Otra vez?", "c": 0, "answers": [[111, "Uno"]]}"""));
        GetTrivia.StartGettingTrivia();
        rig.Settle();
        GetTrivia.StartGettingTrivia();
        rig.Settle();

        Assert.Equal([11, 11, 12], GetTrivia.QuestionsAnswered);
        Assert.EndsWith("&answered=11%2C11", rig.SentUrls("/api/games/trivia?").Last());
    }

    [Fact]
    public void Without_a_category_the_question_url_ends_in_the_empty_category_and_the_refusal_is_logged()
    {
        // StartGame is not used because it sets a category; here only the question is asked for,
        // so one URL is expected.
        rig.AddClient();
        GetTrivia.StartGettingTrivia();
        rig.Settle();

        Assert.Equal([server.BaseUrl + "/api/games/trivia?category="], rig.SentUrls("/api/games/trivia"));
        Assert.False(GetTrivia.IsTriviaConnected());
        Assert.Single(rig.LogLines("error: GetTrivia: question request failed"));
        Assert.Empty(GetTrivia.QuestionsAnswered);
    }

    /// <summary>
    /// With no GetUserInfo in the scene the default bearer goes out. With one, its session token is
    /// sent, or an empty value if it has no session, and the server refuses that.
    /// </summary>
    [Theory]
    [InlineData("none", "Bearer " + TriviaServer.Token, true)]
    [InlineData("reader without a session", "", false)]
    [InlineData("reader with a session", "Bearer session-token-1", true)]
    public void Each_request_carries_the_session_token_the_default_bearer_or_an_empty_value(string reader, string expected, bool accepted)
    {
        server.Host.RegisterToken("session-token-1", "Hincha", "h@example.invalid");
        if (reader == "reader with a session")
        {
            // Written before the GetUserInfo object is created, so the session is there whenever
            // the reader looks for it.
            File.WriteAllText(Path.Combine(rig.Runner.Runtime.Paths.DataFolder, "preview.json"),
                """{"token": "session-token-1", "platform": "android", "name": "Hincha", "email": "h@example.invalid", "campaign": "c"}""");
        }
        if (reader != "none")
        {
            rig.Runner.Runtime.CreateObject("session").Add<GetUserInfo>();
        }
        rig.AddClient();
        GetTrivia.SetEnd("AR-EQ1");
        GetTrivia.FirstTrivia();
        rig.Settle();
        GetTrivia.CheckAnswer(11, 111);
        rig.Settle();

        // The question, the rounds and the answer: a refused request does not keep the later ones
        // from being sent.
        Assert.Equal(3, rig.Sent.Count);
        // A missing header and an empty one count as the same here.
        Assert.All(rig.Sent, s => Assert.Equal(expected, s.Authorization ?? ""));
        Assert.Equal(accepted, GetTrivia.IsTriviaConnected());
        // an unknown token is refused: the answer counts as wrong
        Assert.Equal(!accepted, GetTrivia.CheckLoseCondition());
    }

    /// <summary>
    /// The flag says whether the fault loses the game. A failed exchange does; a success whose body
    /// cannot be read leaves it undecided.
    /// </summary>
    public static TheoryData<string, bool> AnswerFaults => new()
    {
        { "status 500", true },
        { "connection dropped", true },
        { "success with a body that is not JSON", false },
    };

    [Theory]
    [MemberData(nameof(AnswerFaults))]
    public void A_failing_answer_exchange_loses_the_game_while_an_unreadable_success_is_only_logged(string fault, bool loses)
    {
        StartGame(3);
        // Questions and answers share this path. StartGame has already received its question, so
        // the single fault falls on the answer.
        server.Host.Faults.Add("/api/games/trivia", 1, fault switch
        {
            "status 500" => Fault.WithStatus(500),
            "connection dropped" => Fault.DropConnection(),
            _ => Fault.WithBody("<html>ok</html>", "text/html"),
        });
        GetTrivia.CheckAnswer(11, 111);
        rig.Settle();

        Assert.Equal(loses, GetTrivia.CheckLoseCondition());
        Assert.False(GetTrivia.CheckWinCondition());
        // No verdict was read, so the count stays at 3 and no rounds line is logged.
        Assert.Equal(3, GetTrivia.GetRounds());
        Assert.Empty(rig.LogLines("rounds left: "));
        Assert.Contains(rig.Runner.Log.Lines, l => l.Contains("GetTrivia: answer", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_that_cannot_be_sent_at_all_decides_nothing()
    {
        StartGame(3);
        // Changed only after the game has started, so just the answer goes to the closed port.
        // Unlike a connection dropped by the server, one that is never made does not lose the
        // game.
        rig.Settings.ApiBase = "http://127.0.0.1:" + ClosedPort();
        GetTrivia.CheckAnswer(11, 111);
        rig.Settle();

        Assert.False(GetTrivia.CheckLoseCondition());
        Assert.False(GetTrivia.CheckWinCondition());
        Assert.Equal(3, GetTrivia.GetRounds());
        Assert.Single(rig.LogLines("error: GetTrivia: answer not sent"));
    }

    [Fact]
    public void A_rounds_context_that_comes_first_raises_the_connected_flag_while_the_old_question_stays()
    {
        StartGame(3);
        Answer('R');
        Assert.Equal(12, GetTrivia.GetQuestionId());
        // Holds back the question's reply so that the rounds, asked for by the same FirstTrivia
        // call, arrive first.
        var slow = new ResponseHold();
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.HoldUntilReleased(slow));

        GetTrivia.FirstTrivia();
        // FirstTrivia lowers the flag at once; the rounds reply alone is enough to raise it again,
        // with the question still pending.
        Assert.False(GetTrivia.IsTriviaConnected());
        rig.Until(() => !GetTrivia.IsRoundsPending(), "the rounds context is in");

        Assert.True(GetTrivia.IsQuestionPending());
        Assert.True(GetTrivia.IsTriviaConnected());
        Assert.Equal(12, GetTrivia.GetQuestionId());
        slow.Release();
        rig.Settle();
        Assert.Equal(13, GetTrivia.GetQuestionId());
    }

    [Fact]
    public void Responses_are_handled_on_the_frame_thread_between_frames()
    {
        rig.AddClient();
        GetTrivia.SetEnd("AR-EQ1");
        GetTrivia.StartGettingTrivia();
        // the exchange is done in the background, but nothing changes until a frame runs the continuation
        Assert.True(rig.Runner.Runtime.Queue.WaitForWork(TimeSpan.FromSeconds(10)));
        // The finished exchange is waiting in the queue, but no frame has run since the request,
        // so the question is still null.
        Assert.Null(GetTrivia.GetQuestion());
        rig.Runner.Step();
        Assert.Equal("¿Primera pregunta?", GetTrivia.GetQuestion());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener stops, nothing listens there and
    /// a connection is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
