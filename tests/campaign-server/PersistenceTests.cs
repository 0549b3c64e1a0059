/*
 * Checks what outlives a server: rounds and registered tokens with a SQLite or PostgreSQL store,
 * and nothing with an ephemeral server. The restart tests get a store from TestStore.Make, start a
 * server on it, dispose that server, and then start a second one or dump the store. UseOneRound
 * makes the change they look for, taking the demo user from 3 rounds to 2.
 */
namespace Cancha.CampaignServer.Tests;

/// <summary>
/// xUnit passes the collection's shared fixture to the constructor and does not run tests of the
/// same collection in parallel.
/// </summary>
[Collection(PostgresCollection.Name)]
public class PersistenceTests(PostgresFixture postgres)
{
    private static async Task UseOneRound(Server server)
    {
        var (_, q) = await server.GetJson("/api/games/trivia?category=AR-EQ1");
        // The question does not tell its right answer, so it is looked up by id in the sample
        // questions.
        var right = TriviaTests.SampleQuestions("AR-EQ1").First(e => e.Id == q.At(0).GetInt32()).Right;
        Assert.Equal(200, await server.Answer(Server.AnswerBody(q.At(0).GetInt32(), right)));
    }

    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task Rounds_and_registered_tokens_survive_a_restart_with_the_same_store(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        // The block disposes the first server before the second one opens the same store, which
        // makes this a restart and not two servers side by side.
        await using (var first = await store.StartAsync())
        {
            first.Host.RegisterToken("session-token", "Ana", "ana@example.invalid");
            // Plays with the demo token only, so session-token keeps its 3 rounds. The differing
            // counts of 2 and 3 after the restart show that rounds are stored per token.
            await UseOneRound(first);
        }
        await using var second = await store.StartAsync();
        Assert.Equal(2, second.Host.RoundsLeft(Server.DemoToken));
        // The second server never registers session-token, so it can know it only from the store;
        // an unknown token would throw KeyNotFoundException, as the ephemeral test shows.
        Assert.Equal(3, second.Host.RoundsLeft("session-token"));
        var (_, context) = await second.GetJson("/api/v2/context");
        Assert.Equal(2, context.At(2, 3, 10, 0, 7).GetInt32());
        // registering again updates the name, never the rounds
        second.Host.RegisterToken(Server.DemoToken, "Otro", "");
        Assert.Equal(2, second.Host.RoundsLeft(Server.DemoToken));
        Assert.Equal("Otro", (await second.GetJson("/api/v2/context")).Body.At(1, 0).GetString());
    }

    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task The_store_holds_no_token_in_clear(string kind)
    {
        using var store = TestStore.Make(kind, postgres);
        await using (var server = await store.StartAsync())
            server.Host.RegisterToken("a-rather-secret-session-token", "Ana", "ana@example.invalid");
        // The dump is taken after the server has been disposed, so it also covers anything written
        // on shutdown.
        var dump = store.Dump();
        // Finding the e-mail address and the digest proves that the dump holds the user's record.
        // Without them, the two absence checks below would pass on an empty dump.
        Assert.Contains("ana@example.invalid", dump, StringComparison.Ordinal);
        Assert.Contains(TokenDigest.Of("a-rather-secret-session-token"), dump, StringComparison.Ordinal);
        Assert.DoesNotContain("a-rather-secret-session-token", dump, StringComparison.Ordinal);
        Assert.DoesNotContain(Server.DemoToken, dump, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_ephemeral_server_starts_afresh()
    {
        // With neither a data folder nor a PostgreSQL connection string, Server.StartAsync asks
        // for an ephemeral server.
        await using (var first = await Server.StartAsync())
        {
            first.Host.RegisterToken("session-token", "Ana", "ana@example.invalid");
            await UseOneRound(first);
            Assert.Equal(2, first.Host.RoundsLeft(Server.DemoToken));
            Assert.Null(first.Host.DataDir);
        }
        await using var second = await Server.StartAsync();
        Assert.Equal(3, second.Host.RoundsLeft(Server.DemoToken));
        Assert.Throws<KeyNotFoundException>(() => second.Host.RoundsLeft("session-token"));
    }
}
