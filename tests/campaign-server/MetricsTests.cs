/*
 * Checks the /metrics endpoint with metrics switched on and off. The first test produces one event
 * of each kind it looks for, then scrapes and searches the text for the matching series. The
 * traffic has to come before the scrape, since a counter shows up only after it has recorded
 * something.
 */
using System.Net;

namespace Cancha.CampaignServer.Tests;

public class MetricsTests
{
    [Fact]
    public async Task With_metrics_on_the_scrape_shows_requests_by_route_and_status_rounds_refusals_and_connections()
    {
        // With a limit of 1, the first wrong token gets 401 and the second 429, which supplies
        // both the 401 series and the refusal.
        await using var server = await Server.StartAsync(metrics: true, rateLimits: new RateLimits { FailedAuthPerMinute = 1 });
        var (id, right, _) = TriviaTests.SampleQuestions("AR-EQ1")[0];
        Assert.Equal(200, (await server.GetJson("/api/v2/context")).Status);
        // A right answer to a sample question uses up a round, so the rounds counter has a value
        // to show.
        Assert.Equal(200, await server.Answer(Server.AnswerBody(id, right)));
        using var guesser = Server.ClientFor(server.Host, "guess");
        using (var first = await guesser.GetAsync(new Uri("/api/v2/context", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.Unauthorized, first.StatusCode);
        using (var second = await guesser.GetAsync(new Uri("/api/v2/context", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);

        // no token needed, like the probes
        using var scraper = Server.ClientFor(server.Host, token: null);
        using var response = await scraper.GetAsync(new Uri("/metrics", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        var text = await response.Content.ReadAsStringAsync();
        // Most fragments end at the opening brace, which leaves labels and values free. The status
        // and route pairs must stand side by side in this order.
        string[] expected =
        [
            "http_server_request_duration_seconds_bucket{",
            "http_response_status_code=\"200\",http_route=\"/api/v2/context\"",
            "http_response_status_code=\"401\",http_route=\"/api/v2/context\"",
            "http_route=\"/api/games/trivia\"",
            "cancha_rounds_used_total{",
            "cancha_refusals_total{otel_scope_name=\"Cancha.CampaignServer\",kind=\"429 failed authentication limit\"}",
            "cancha_connections_open{",
            "kestrel_active_connections{",
        ];
        Assert.All(expected, e => Assert.Contains(e, text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_metrics_there_is_no_scrape()
    {
        await using var server = await Server.StartAsync();
        using var scraper = Server.ClientFor(server.Host, token: null);
        using var response = await scraper.GetAsync(new Uri("/metrics", UriKind.Relative));
        // With metrics off the path gets no exemption from the token check: 401 without a token,
        // and 404 with a valid one because nothing is served there.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(404, (await server.GetJson("/metrics")).Status);
    }
}
