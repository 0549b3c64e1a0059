namespace Cancha.CampaignServer.Tests;

public class PersistenceTests
{
    private static async Task UseOneRound(Server server)
    {
        var (_, q) = await server.GetJson("/api/games/trivia?category=AR-EQ1");
        var questions = Json.Sample().GetProperty("questions").EnumerateArray();
        var right = questions.First(e => e.GetProperty("id").GetInt32() == q.At(0).GetInt32()).GetProperty("answers")
            .EnumerateArray().First(a => a.TryGetProperty("correct", out _)).GetProperty("id").GetInt32();
        Assert.Equal(200, await server.Answer(Server.AnswerBody(q.At(0).GetInt32(), right)));
    }

    [Fact]
    public async Task Rounds_and_registered_tokens_survive_a_restart_with_the_same_data_folder()
    {
        using var dir = new TempDir();
        await using (var first = await Server.StartAsync(dataDir: dir.Path))
        {
            first.Host.RegisterToken("session-token", "Ana", "ana@example.invalid");
            await UseOneRound(first);
        }
        await using var second = await Server.StartAsync(dataDir: dir.Path);
        Assert.Equal(2, second.Host.RoundsLeft(Server.DemoToken));
        Assert.Equal(3, second.Host.RoundsLeft("session-token"));
        var (_, context) = await second.GetJson("/api/v2/context");
        Assert.Equal(2, context.At(2, 3, 10, 0, 7).GetInt32());
    }

    [Fact]
    public async Task The_database_holds_no_token_in_clear()
    {
        using var dir = new TempDir();
        await using (var server = await Server.StartAsync(dataDir: dir.Path))
            server.Host.RegisterToken("a-rather-secret-session-token", "Ana", "ana@example.invalid");
        foreach (var file in Directory.GetFiles(dir.Path))
        {
            var bytes = await File.ReadAllBytesAsync(file);
            Assert.DoesNotContain("a-rather-secret-session-token", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            Assert.DoesNotContain(Server.DemoToken, System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task An_ephemeral_server_starts_afresh()
    {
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
