using System.Net;
using System.Text;

namespace Cancha.CampaignServer.Tests;

/// <summary>Past a limit a client hears 429 with Retry-After; other clients go on as before.</summary>
public class RateLimitTests
{
    private const int Limit = 3;

    private static async Task<HttpResponseMessage> Send(Server server, string kind, string token, int n)
    {
        using var client = Server.ClientFor(server.Host, token);
        var questions = TriviaTests.SampleQuestions("AR-EQ1");
        return kind switch
        {
            "answers" => await client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative),
                new StringContent(Server.AnswerBody(questions[n].Id, questions[n].Wrong), Encoding.ASCII, "application/json")),
            _ => await client.GetAsync(new Uri("/api/v2/context", UriKind.Relative)),
        };
    }

    [Theory]
    [InlineData("failed authentications per address", "reads", "guess-", HttpStatusCode.Unauthorized)]
    [InlineData("answers per token", "answers", Server.DemoToken, HttpStatusCode.UnprocessableEntity)]
    [InlineData("reads per token", "reads", Server.DemoToken, HttpStatusCode.OK)]
    public async Task Past_the_limit_a_client_hears_429_and_another_is_served(string limit, string kind, string token, HttpStatusCode before)
    {
        await using var server = await Server.StartAsync(tokens: ["other-fan"],
            rateLimits: new RateLimits { FailedAuthPerMinute = Limit, AnswersPerMinute = Limit, ReadsPerMinute = Limit });
        // a guesser tries a new token each time; a fan keeps its own
        string TokenFor(int n) => token.EndsWith('-') ? token + n : token;
        for (var n = 0; n < Limit; n++)
        {
            using var allowed = await Send(server, kind, TokenFor(n), n);
            Assert.Equal(before, allowed.StatusCode);
        }
        using (var refused = await Send(server, kind, TokenFor(Limit), Limit))
        {
            Assert.True(refused.StatusCode == HttpStatusCode.TooManyRequests, limit);
            // a minute's worth of requests refills evenly: the next one in 20 s
            Assert.InRange(refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(20));
            Assert.Contains("too_many_requests", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        if (token.EndsWith('-'))
        {
            // the address is refused its tokens without a look-up; a request that presents no token guesses nothing
            using var anyToken = await Send(server, kind, Server.DemoToken, 0);
            Assert.Equal(HttpStatusCode.TooManyRequests, anyToken.StatusCode);
            using var none = await Server.ClientFor(server.Host, token: null).GetAsync(new Uri("/api/v2/context", UriKind.Relative));
            Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        }
        else
        {
            using var other = await Send(server, kind, "other-fan", 0);
            Assert.NotEqual(HttpStatusCode.TooManyRequests, other.StatusCode);
        }
        // refusals are counted, not written a line each
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (!server.Log.Any(l => l.StartsWith("warning: refused: 429", StringComparison.Ordinal)) && until.Elapsed < TimeSpan.FromSeconds(5))
            await Task.Delay(50);
        Assert.Contains(server.Log, l => l.StartsWith("warning: refused: 429", StringComparison.Ordinal));
    }
}
