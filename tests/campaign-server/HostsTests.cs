/*
 * Starts servers in the test process to check which addresses they accept and whose address they
 * hold a request against. Guess sends a request with a wrong token and a chosen X-Forwarded-For
 * header, so the test plays the proxy from loopback and reads from the status which limit was hit.
 */
using System.Net;

namespace Cancha.CampaignServer.Tests;

/// <summary>Beyond loopback: any address when asked, and the client's address from a trusted proxy.</summary>
public class HostsTests
{
    [Fact]
    public async Task Any_address_is_refused_unless_asked_for_and_then_served()
    {
        // The refusal already comes from Open, without ListenAnyAddress; the next call differs by
        // that option.
        Assert.Throws<ArgumentException>(() => CampaignServerHost.Open(new CampaignServerOptions { Ephemeral = true, Address = IPAddress.Any, Log = _ => { } }));
        await using var host = await CampaignServerHost.StartAsync(new CampaignServerOptions { Ephemeral = true, Address = IPAddress.Any, ListenAnyAddress = true, Log = _ => { } });
        // The any address is for binding, not for connecting, so only the port is taken from
        // BaseUrl.
        using var client = new HttpClient { BaseAddress = new UriBuilder("http", "127.0.0.1", host.BaseUrl.Port).Uri };
        using var response = await client.GetAsync(new Uri("/healthz", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private static async Task<HttpStatusCode> Guess(Server server, string forwardedFor)
    {
        using var client = Server.ClientFor(server.Host, "a-guess");
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("/api/v2/context", UriKind.Relative));
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_client_address_has_its_own_failed_token_limit(bool trusted)
    {
        // The network covers loopback, where the test's connections come from. With a limit of 2,
        // the third failure from one address gets 429.
        await using var server = await Server.StartAsync(rateLimits: new RateLimits { FailedAuthPerMinute = 2 },
            trustedProxies: trusted ? [IPNetwork.Parse("127.0.0.0/8")] : null);
        // the proxy adds the client's address last; what the client sent before it is not believed
        Assert.Equal(HttpStatusCode.Unauthorized, await Guess(server, "203.0.113.7"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Guess(server, "198.51.100.1, 203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Guess(server, "203.0.113.7"));
        // another client behind the same proxy: its own limit when the proxy is trusted, else the proxy's
        Assert.Equal(trusted ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, await Guess(server, "203.0.113.8"));
        // The log shows the forwarded address only when the proxy is trusted.
        if (trusted)
            Assert.Contains(server.Log, l => l.StartsWith("GET /api/v2/context 401", StringComparison.Ordinal) && l.EndsWith(" ms from 203.0.113.8", StringComparison.Ordinal));
        else
            Assert.DoesNotContain(server.Log, l => l.Contains("203.0.113", StringComparison.Ordinal));
    }
}
