/*
 * Feeds hand-written question and context bodies to GetTrivia and compares its whole state,
 * printed as one line, with an expected line. Each row first plays an ordinary question and rounds
 * request to reach the state in Before, then queues one fault for a path and starts only the
 * request that meets it. Fields are read by position, so the expected line shows which were
 * already stored when a bad one stopped the reading. The server is shared by the class and
 * GetTrivia keeps static state, so Dispose has to reset both.
 */
using Cancha.CampaignServer;
using Cancha.Module.Trivia;

namespace Cancha.Module.Tests.Trivia;

/// <summary>
/// Payloads the service might send, served by the campaign server in place of its own answer, read after a
/// normal question (id 11) and rounds context (3 rounds), so a step that stops shows what it kept.
/// </summary>
public sealed class TriviaPayloadTests(TriviaServer server) : IClassFixture<TriviaServer>, IDisposable
{
    private const string Question = "/api/games/trivia";
    private const string Context = "/api/v2/context";

    /// <summary>
    /// State after question 11 and a context with 3 rounds. The context rows derive their expected
    /// line from it, changing at most the rounds, because a context answer must leave the question
    /// alone.
    /// </summary>
    private const string Before = "id=11 q=¿Primera pregunta? ids=111,112 answers=Uno|Dos count=2 answered=11 rounds=3 connected=True";

    /// <summary>
    /// xUnit builds a new instance for each row, so every row gets its own rig, while the server
    /// comes from the class fixture and lives on.
    /// </summary>
    private readonly TriviaRig rig = new(server.BaseUrl);

    public void Dispose()
    {
        rig.Dispose();
        // A fault that a failed row never used up would otherwise be served to the next row.
        server.Host.Faults.Clear();
        // the server keeps each first answer: the next test plays every question afresh
        server.Host.ForgetAnswers(TriviaServer.Token);
    }

    /// <summary>A rounds context with <paramref name="value"/> at positions 2, 3, 10, 0, 7, keys of the service's choosing.</summary>
    private static string RoundsAt(string value)
    {
        // Seven fillers f0 to f6 push "left" to index 7. The value goes in as raw JSON, so a
        // caller wanting a string passes the quotes too, as in "\"5\"".
        var slot = string.Join(",", Enumerable.Range(0, 7).Select(i => $"\"f{i}\":{i}")) + ",\"left\":" + value;
        // Ten null members m0 to m9 push "trivia" to index 10, and its array holds the slot at
        // index 0.
        var list = string.Join(",", Enumerable.Range(0, 10).Select(i => $"\"m{i}\":null")) + $",\"trivia\":[{{{slot}}}]";
        // "campaign" is the third member of the root (index 2) and "activities" the fourth of the
        // campaign (index 3), which completes the path 2, 3, 10, 0, 7.
        return "{\"user\":{\"name\":\"x\"},\"ok\":true,\"campaign\":{\"a\":1,\"b\":2,\"c\":3,\"activities\":{" + list + "}}}";
    }

    /// <summary>
    /// Each row holds a description, the path to fault, the body and the expected state. The rows
    /// pin the order of storing: with id 17.5 the text and the one answer are new, yet id, count=2
    /// and the answered list still belong to question 11, so those three come last. Without
    /// position 3 the answer lists are already emptied while the old text stays.
    /// </summary>
    public static TheoryData<string, string, string, string> Payloads => new()
    {
        {
            "a full question", Question,
            """{"id": 17, "question": "¿Listo?", "category": "AR-EQ1", "answers": [{"id": 3, "text": "Sí"}, {"id": 4, "text": "No"}]}""",
            "id=17 q=¿Listo? ids=3,4 answers=Sí|No count=2 answered=11,17 rounds=3 connected=True"
        },
        {
            "a quoted id stops before the id", Question,
            """{"id": "17", "question": "¿Listo?", "category": "AR-EQ1", "answers": [{"id": 3, "text": "Sí"}, {"id": 4, "text": "No"}]}""",
            "id=11 q=¿Listo? ids=3,4 answers=Sí|No count=2 answered=11 rounds=3 connected=True"
        },
        {
            "a fractional id stops before the id", Question,
            """{"id": 17.5, "question": "¿Listo?", "category": "x", "answers": [[3, "Sí"]]}""",
            "id=11 q=¿Listo? ids=3 answers=Sí count=2 answered=11 rounds=3 connected=True"
        },
        {
            "a question holding a double quote is shown as its text", Question,
            """{"id": 18, "question": "¿Quién dijo \"gol\"?", "c": 0, "answers": [[1, "Yo"]]}""",
            "id=18 q=¿Quién dijo \"gol\"? ids=1 answers=Yo count=1 answered=11,18 rounds=3 connected=True"
        },
        {
            "answers as an object of records, in member order", Question,
            """{"id": 19, "question": "¿Orden?", "c": 0, "answers": {"z": {"i": 6, "t": "Seis"}, "a": {"i": 5, "t": "Cinco"}}}""",
            "id=19 q=¿Orden? ids=6,5 answers=Seis|Cinco count=2 answered=11,19 rounds=3 connected=True"
        },
        {
            "odd answer ids, a record without text and one that is no record", Question,
            """{"id": 20, "question": "¿Ids?", "c": 0, "answers": [[7.9, "Siete"], ["12", "Doce"], [8], 5]}""",
            "id=20 q=¿Ids? ids=7,12,8,0 answers=Siete|Doce|(none)|(none) count=4 answered=11,20 rounds=3 connected=True"
        },
        {
            "no position 3 stops before any answer", Question,
            """{"id": 21, "question": "¿Sin respuestas?", "c": 0}""",
            "id=11 q=¿Primera pregunta? ids= answers= count=2 answered=11 rounds=3 connected=True"
        },
        {
            "answers that are a string hold no records", Question,
            """{"id": 22, "question": "¿Vacía?", "c": 0, "answers": "ninguna"}""",
            "id=22 q=¿Vacía? ids= answers= count=0 answered=11,22 rounds=3 connected=True"
        },
        {
            "keys in another language and extra members", Question,
            """{"frage_id": 23, "frage": "¿Ja?", "kat": "x", "antworten": [{"nr": 1, "wort": "Ja"}], "mehr": [1, 2]}""",
            "id=23 q=¿Ja? ids=1 answers=Ja count=1 answered=11,23 rounds=3 connected=True"
        },
        {
            "a body that is not JSON", Question,
            "<html>no</html>",
            "id=11 q=¿Primera pregunta? ids=111,112 answers=Uno|Dos count=2 answered=11 rounds=3 connected=False"
        },
        { "rounds as a number", Context, RoundsAt("5"), Before.Replace("rounds=3", "rounds=5", StringComparison.Ordinal) },
        { "rounds as a string", Context, RoundsAt("\"5\""), Before.Replace("rounds=3", "rounds=5", StringComparison.Ordinal) },
        { "rounds not whole", Context, RoundsAt("5.5"), Before },
        { "rounds path missing", Context, """{"a": 1, "b": 2, "c": {"x": [1, 2, 3]}}""", Before },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payloads_are_read_by_position_and_a_fault_keeps_what_was_set_before_it(string _, string path, string payload, string expected)
    {
        // Set before the first request, since Before expects rounds=3 and an earlier row may have
        // changed nothing or something on the shared server.
        server.Host.SetRoundsLeft(TriviaServer.Token, 3);
        rig.AddClient();
        GetTrivia.SetEnd("AR-EQ1");
        GetTrivia.FirstTrivia();
        rig.Settle();
        // Proves the starting point, so a broken ordinary request is not mistaken for an effect of
        // the payload.
        Assert.Equal(Before, State());

        // Queued only after the first requests have settled. With a count of 1 it is spent on the
        // next request to this path, which earlier would have been the ordinary question.
        server.Host.Faults.Add(path, 1, Fault.WithBody(payload));
        // Only the faulted request is started, so no ordinary answer can overwrite what the
        // payload left behind.
        if (path == Question)
        {
            GetTrivia.StartGettingTrivia();
        }
        else
        {
            GetTrivia.SearchRounds();
        }
        rig.Settle();

        Assert.Equal(expected, State());
        // a payload of the wrong shape is one error line, and the run goes on
        Assert.True(rig.LogLines("error: ").Count <= 1);
    }

    /// <summary>
    /// A null answer text prints as "(none)", which tells a record without text from one with an
    /// empty text.
    /// </summary>
    private static string State() =>
        $"id={GetTrivia.GetQuestionId()} q={GetTrivia.GetQuestion()} ids={string.Join(",", GetTrivia.GetIdOfAnswers())} " +
        $"answers={string.Join("|", GetTrivia.GetAnswers().Select(a => a ?? "(none)"))} count={GetTrivia.QuantityOfAnswers()} " +
        $"answered={string.Join(",", GetTrivia.QuestionsAnswered)} rounds={GetTrivia.GetRounds()} connected={GetTrivia.IsTriviaConnected()}";
}
