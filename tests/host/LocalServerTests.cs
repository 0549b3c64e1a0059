/*
 * Checks which bearer tokens the in-process campaign server accepts, and what it logs about one it
 * cannot take. Each server test starts a server on a fresh data folder, registers session values
 * through RegisterSession and looks at the outcome, either as an HTTP status or in the debug log.
 * The last test covers TokenOf alone, without a server.
 */
using System.Net;
using System.Net.Http.Headers;
using Cancha.Platform.Logging;

namespace Cancha.Host.Tests;

/// <summary>The campaign server the host starts for itself, over loopback.</summary>
public class LocalServerTests
{
    /// <summary>
    /// Asks for the context endpoint with the given token and returns only the status code, so a
    /// refusal comes back as a value to compare and not as an exception.
    /// </summary>
    private static async Task<HttpStatusCode> Context(Uri baseUrl, string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl, "api/v2/context"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task The_session_token_and_the_default_bearer_token_are_accepted_and_others_are_not()
    {
        var data = CanchaProcess.NewDataDir();
        using var log = new DebugLog(echoToConsole: false);
        await using var server = await LocalCampaignServer.StartAsync(data, null, log);
        // IPAddress.Parse throws on a host name, so the base URL has to hold a literal address,
        // not "localhost".
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(server.BaseUrl.Host)));
        // The same token is refused before registration, which shows that the OK further down
        // comes from RegisterSession.
        Assert.Equal(HttpStatusCode.Unauthorized, await Context(server.BaseUrl, "session-tok"));

        // The list is positional: token, platform, name, email, campaign. The default bearer is
        // passed with its "Bearer " prefix, yet the token it admits is the bare "fallback-tok".
        LocalCampaignServer.RegisterSession(server, ["session-tok", "desktop", "Ana", "ana@example.com", "c1"], "Bearer fallback-tok", log);

        Assert.Equal(HttpStatusCode.OK, await Context(server.BaseUrl, "session-tok"));
        Assert.Equal(HttpStatusCode.OK, await Context(server.BaseUrl, "fallback-tok"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Context(server.BaseUrl, "someone-else"));
    }

    [Fact]
    public async Task A_token_the_server_cannot_take_is_reported_without_the_token_itself()
    {
        var data = CanchaProcess.NewDataDir();
        using var log = new DebugLog(echoToConsole: false);
        await using var server = await LocalCampaignServer.StartAsync(data, null, log);
        // "secret" is the tail of the refused token, so finding that word in the log would mean
        // part of the token was written out.
        LocalCampaignServer.RegisterSession(server, ["has blanks secret"], null, log);
        Assert.Contains(log.Lines, l => l.Contains("the session's token was not registered", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null, empty, blank and prefix-only values all mean "no token" and give null. A value without
    /// the prefix is taken whole as the token.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("Bearer ", null)]
    [InlineData("Bearer abc", "abc")]
    [InlineData("abc", "abc")]
    public void The_token_of_a_bearer_value(string? bearer, string? token) => Assert.Equal(token, LocalCampaignServer.TokenOf(bearer));
}
