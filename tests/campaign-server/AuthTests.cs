/*
 * Checks who may talk to the campaign server: a request needs a bearer token the server knows, and
 * the server itself listens on loopback addresses only. Most tests start their own server, send
 * requests through a client with a chosen token, and compare the status, the rounds left or the
 * log. Tokens come from the start options, the content file or RegisterToken on a running host.
 */
using System.Net;

namespace Cancha.CampaignServer.Tests;

public class AuthTests
{
    /// <summary>
    /// Besides missing and unknown tokens, the rows cover an empty token, the right token under
    /// another scheme or with none, and a known token with one letter added, so a prefix match is
    /// not enough. The unknown path expects 401 and not 404: the token is checked before the route.
    /// </summary>
    public static TheoryData<string, string?> Refused => new()
    {
        { "/api/v2/context", null },
        { "/api/v2/context", "Bearer unknown-token" },
        { "/api/v2/context", "Bearer " },
        { "/api/v2/context", "Basic demo-token" },
        { "/api/v2/context", "demo-token" },
        { "/api/games/trivia?category=AR-EQ1", null },
        { "/api/games/trivia?category=AR-EQ1", "Bearer demo-tokenX" },
        { "/api/videoshowcase", null },
        { "/media/kov-est-1.mp4", "Bearer unknown-token" },
        { "/no/such/path", null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Requests_without_a_known_bearer_token_get_401(string path, string? authorization)
    {
        await using var server = await Server.StartAsync();
        // The client carries no token of its own, so the header set from the row is the only one
        // sent.
        using var client = Server.ClientFor(server.Host, token: null);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(path, UriKind.Relative));
        // Adding without validation sends the value as written, so the malformed ones reach the
        // server unchanged.
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task An_unknown_token_cannot_send_an_answer()
    {
        await using var server = await Server.StartAsync();
        using var client = Server.ClientFor(server.Host, "nobody");
        using var body = new StringContent(Server.AnswerBody(101, 1011));
        using var response = await client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), body);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The refused answer must not cost the demo user a round, so all three are still there.
        Assert.Equal(3, server.Host.RoundsLeft(Server.DemoToken));
    }

    [Fact]
    public async Task Tokens_from_the_options_the_content_file_and_registration_are_known_and_never_logged()
    {
        await using var server = await Server.StartAsync(tokens: ["option-token-1", "option-token-2"]);
        // Registered after the start, so the running host must accept it without a restart.
        server.Host.RegisterToken("registered-session-token", "Ana", "ana@example.invalid");
        string[] known = [Server.DemoToken, "option-token-1", "option-token-2", "registered-session-token"];
        foreach (var token in known)
        {
            using var client = Server.ClientFor(server.Host, token);
            using var response = await client.GetAsync(new Uri("/api/v2/context", UriKind.Relative));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // Shows that requests do reach the log; without this, the next check would also pass on an
        // empty log.
        Assert.Contains(server.Log, l => l.StartsWith("GET /api/v2/context 200", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log, l => known.Any(t => l.Contains(t, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Registering_keeps_the_rounds_of_a_known_token()
    {
        await using var server = await Server.StartAsync();
        // One differs from the three a demo user starts with, so a registration that reset the
        // rounds would show.
        server.Host.SetRoundsLeft(Server.DemoToken, 1);
        server.Host.RegisterToken(Server.DemoToken, "Otro nombre", "otro@example.invalid");
        Assert.Equal(1, server.Host.RoundsLeft(Server.DemoToken));
        var (_, context) = await server.GetJson("/api/v2/context");
        // The name is replaced although the rounds are kept, so registering a known token updates
        // it rather than being ignored.
        Assert.Equal("Otro nombre", context.At(1, 0).GetString());
    }

    /// <summary>
    /// The two wildcard addresses and a private network address would each make the server
    /// reachable from other machines.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("192.168.1.10")]
    [InlineData("::")]
    public async Task A_non_loopback_address_is_refused(string address)
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Address = IPAddress.Parse(address),
            Ephemeral = true,
            Log = _ => { },
        }));
        Assert.Contains("loopback", e.Message, StringComparison.Ordinal);
    }
}
