/*
 * Checks that the first answer a user gives to a trivia question is the one that counts, against
 * both SQLite and PostgreSQL. Every answer goes through Post, which sends it over HTTP and returns
 * the status with the raw body, so a test can compare the JSON exactly. One test answers in
 * sequence and then starts a second server on the same store, and the other sends sixteen answers
 * at once through one or more servers sharing a store. The store must be created before its
 * servers and outlive them, since they keep their state there.
 */
using System.Text;
using System.Text.Json;

namespace Cancha.CampaignServer.Tests;

/// <summary>A user's first answer to a question stands: a later one gets its verdict again and uses nothing.</summary>
[Collection(PostgresCollection.Name)]
public class RepeatTests(PostgresFixture postgres)
{
    private static async Task<(int Status, string Body)> Post(Server server, int question, int answer)
    {
        using var body = new StringContent(Server.AnswerBody(question, answer), Encoding.ASCII, "application/json");
        using var response = await server.Client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), body);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The store is declared outside both server blocks, so the second server starts on what the
    /// first one left. The first right answer leaves 2 rounds, and the three repeats and the wrong
    /// first answer leave that number unchanged.
    /// </summary>
    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task A_second_answer_gets_the_first_verdict_again_uses_no_round_and_outlives_a_restart(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        var questions = TriviaTests.SampleQuestions("AR-EQ1");
        var (a, b) = (questions[0], questions[1]);
        await using (var server = await store.StartAsync())
        {
            Assert.Equal((200, """{"correct":true,"roundsLeft":2,"roundUsed":true}"""), await Post(server, a.Id, a.Right));
            // the same answer again (a client that lost the reply) and a wrong one after it: the first stands
            Assert.Equal((200, """{"correct":true,"roundsLeft":2,"roundUsed":true,"repeat":true}"""), await Post(server, a.Id, a.Right));
            Assert.Equal((200, """{"correct":true,"roundsLeft":2,"roundUsed":true,"repeat":true}"""), await Post(server, a.Id, a.Wrong));
            // a wrong first answer stands too: guessing every answer of a question wins nothing
            Assert.Equal((422, """{"correct":false}"""), await Post(server, b.Id, b.Wrong));
            Assert.Equal((422, """{"correct":false,"repeat":true}"""), await Post(server, b.Id, b.Right));
            Assert.Equal(2, server.Host.RoundsLeft(Server.DemoToken));
        }
        await using (var again = await store.StartAsync())
        {
            Assert.Equal((422, """{"correct":false,"repeat":true}"""), await Post(again, b.Id, b.Right));
            Assert.Equal(2, again.Host.RoundsLeft(Server.DemoToken));
            // the question request leaves out what this user has answered, whatever the client's own list says
            var (status, question) = await again.GetJson("/api/games/trivia?category=AR-EQ1");
            Assert.Equal(200, status);
            // The first two sample questions were answered above, one right and one wrong, so the
            // third is the one offered.
            Assert.Equal(questions[2].Id, question.At(0).GetInt32());
        }
    }

    [Theory]
    [InlineData(TestStore.Sqlite, 1)]
    [InlineData(TestStore.Postgres, 3)]
    public async Task Of_first_answers_to_one_question_sent_at_once_through_every_instance_one_uses_a_round(string kind, int instances)
    {
        using var store = TestStore.Make(kind, postgres);
        var servers = new List<Server>();
        try
        {
            for (var i = 0; i < instances; i++)
                servers.Add(await store.StartAsync());
            var (id, right, _) = TriviaTests.SampleQuestions("AR-EQ2")[0];
            // Request n goes to server n % instances: with three instances, 0, 3, 6 and so on
            // reach the first server. The requests therefore race across servers as well as within
            // one.
            var verdicts = await Task.WhenAll(Enumerable.Range(0, 16).Select(async n =>
            {
                var (status, body) = await Post(servers[n % instances], id, right);
                Assert.Equal(200, status);
                return JsonDocument.Parse(body).RootElement.Clone();
            }));
            // The one verdict without "repeat" is the answer that was counted; the fifteen others
            // must carry the same rounds left.
            Assert.Single(verdicts, v => !v.TryGetProperty("repeat", out _));
            Assert.All(verdicts, v => Assert.Equal(2, v.GetProperty("roundsLeft").GetInt32()));
            Assert.Equal(2, servers[0].Host.RoundsLeft(Server.DemoToken));
        }
        finally
        {
            // Servers join the list as they start, so those already running are disposed even when
            // a later start fails.
            foreach (var s in servers) await s.DisposeAsync();
        }
    }
}
