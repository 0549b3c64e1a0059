using System.Globalization;

namespace Cancha.CampaignServer.Tests;

public class TriviaTests
{
    /// <summary>
    /// Gives each question of the category with its first right and first wrong answer. First
    /// throws when a question lacks either, so the sample must have both for each question.
    /// </summary>
    internal static List<(int Id, int Right, int Wrong)> SampleQuestions(string category) =>
        [.. Json.Sample().GetProperty("questions").EnumerateArray()
            .Where(q => q.GetProperty("category").GetString() == category)
            .Select(q =>
            {
                var answers = q.GetProperty("answers").EnumerateArray().ToList();
                // An answer without a "correct" property counts as wrong.
                bool Right(System.Text.Json.JsonElement a) => a.TryGetProperty("correct", out var c) && c.GetBoolean();
                return (q.GetProperty("id").GetInt32(), answers.First(Right).GetProperty("id").GetInt32(),
                    answers.First(a => !Right(a)).GetProperty("id").GetInt32());
            })];

    /// <summary>
    /// Plays a category to its end, sending back the ids already seen. After questions 5 and 9 the
    /// query ends in &amp;answered=5%2C9, where %2C is an encoded comma. A repeated id fails at
    /// once, so the loop cannot go on for ever.
    /// </summary>
    [Theory]
    [InlineData("AR-EQ1")]
    [InlineData("AR-EQ2")]
    public async Task Every_question_comes_once_for_the_ids_sent_then_an_error_status(string category)
    {
        await using var server = await Server.StartAsync();
        var answered = new List<int>();
        while (true)
        {
            var query = answered.Count == 0 ? "" : "&answered=" + string.Join("%2C", answered);
            var (status, q) = await server.GetJson($"/api/games/trivia?category={category}{query}");
            if (status != 200)
            {
                Assert.Equal(404, status);
                break;
            }
            var id = q.At(0).GetInt32();
            Assert.DoesNotContain(id, answered);
            answered.Add(id);
        }
        var expected = SampleQuestions(category).Select(q => q.Id).ToList();
        // Guards against a sample so small, or empty, that the comparison below would prove
        // little.
        Assert.True(expected.Count >= 12);
        // Both sides are sorted because the order in which questions come is not part of the rule.
        Assert.Equal(expected.Order(), answered.Order());
    }

    /// <summary>
    /// An unknown, empty or missing category has no question to give, hence 404. An id that is not
    /// a number is a bad request, while an empty list of answered ids means none and gets a
    /// question.
    /// </summary>
    [Theory]
    [InlineData("/api/games/trivia?category=NO-SUCH", 404)]
    [InlineData("/api/games/trivia?category=", 404)]
    [InlineData("/api/games/trivia", 404)]
    [InlineData("/api/games/trivia?category=AR-EQ1&answered=1%2Cx", 400)]
    [InlineData("/api/games/trivia?category=AR-EQ1&answered=", 200)]
    public async Task Question_requests_without_a_question_to_give_get_an_error_status(string path, int expected)
    {
        await using var server = await Server.StartAsync();
        var (status, _) = await server.GetJson(path);
        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task A_right_answer_uses_up_one_round_and_never_goes_below_zero()
    {
        await using var server = await Server.StartAsync();
        // right first answers to four questions
        foreach (var (left, (id, right, _)) in new[] { 2, 1, 0, 0 }.Zip(SampleQuestions("AR-EQ1")))
        {
            Assert.Equal(200, await server.Answer(Server.AnswerBody(id, right)));
            Assert.Equal(left, server.Host.RoundsLeft(Server.DemoToken));
        }
        var (_, context) = await server.GetJson("/api/v2/context");
        Assert.Equal(0, context.At(2, 3, 10, 0, 7).GetInt32());
    }

    /// <summary>
    /// The status tells the cases apart: 422 for a known question with an answer that is not the
    /// right one, 404 for an unknown question, and 400 for a body that cannot be read as two whole
    /// numbers, such as a quoted id, a fraction, an array or JSON cut short.
    /// </summary>
    public static TheoryData<string, int> BadAnswers()
    {
        var (id, _, wrong) = SampleQuestions("AR-EQ1")[0];
        string I(int n) => n.ToString(CultureInfo.InvariantCulture);
        return new()
        {
            { Server.AnswerBody(id, wrong), 422 },
            { Server.AnswerBody(id, 999999), 422 },
            { Server.AnswerBody(999999, 1), 404 },
            { "", 400 },
            { "not json", 400 },
            { "{\"questionid\": " + I(id) + "}", 400 },
            { "{\"questionid\": \"" + I(id) + "\", \"answerid\": 1}", 400 },
            { "{\"questionid\": " + I(id) + ".5, \"answerid\": 1}", 400 },
            { "[" + I(id) + ", 1]", 400 },
            { "{\"questionid\": " + I(id) + ",\n \"answerid\": ", 400 },
        };
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_wrong_answer_or_malformed_body_is_an_error_status_and_keeps_the_rounds(string body, int expected)
    {
        await using var server = await Server.StartAsync();
        Assert.Equal(expected, await server.Answer(body));
        Assert.Equal(3, server.Host.RoundsLeft(Server.DemoToken));
    }

    /// <summary>
    /// The second layout swaps the properties and adds tabs and line breaks, so reading the body by
    /// position or by exact text would fail.
    /// </summary>
    [Theory]
    [InlineData("{\"questionid\":{0},\"answerid\":{1}}")]
    [InlineData("{\r\n\t\"answerid\" : {1} ,\r\n\t\"questionid\" : {0}\r\n}")]
    public async Task The_answer_body_is_read_as_json_whatever_its_layout(string layout)
    {
        await using var server = await Server.StartAsync();
        var (id, right, _) = SampleQuestions("AR-EQ2")[0];
        // Replace is used because string.Format would take the JSON's own braces for placeholders.
        var body = layout.Replace("{0}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", right.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Assert.Equal(200, await server.Answer(body));
        Assert.Equal(2, server.Host.RoundsLeft(Server.DemoToken));
    }

    /// <summary>
    /// An answer by the demo user takes its count from 3 to 2 and must leave the second user's at
    /// 3.
    /// </summary>
    [Fact]
    public async Task Rounds_are_kept_per_user()
    {
        await using var server = await Server.StartAsync(tokens: ["second-user"]);
        var (id, right, _) = SampleQuestions("AR-EQ1")[0];
        Assert.Equal(200, await server.Answer(Server.AnswerBody(id, right)));
        Assert.Equal(2, server.Host.RoundsLeft(Server.DemoToken));
        Assert.Equal(3, server.Host.RoundsLeft("second-user"));
    }
}
