using System.Diagnostics;
using System.Net;
using System.Text;

namespace Cancha.CampaignServer.Tests;

/// <summary>Each fault of a client gets its own status, never a 500, and the server goes on serving.</summary>
public class StatusTests
{
    private const string Auth = "Authorization: Bearer demo-token\r\n";

    private static string Post(string contentType, string body, string? length = null) =>
        $"POST /api/games/trivia HTTP/1.1\r\nHost: {{host}}\r\n{Auth}{contentType}Content-Length: {length ?? Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture)}\r\n\r\n{body}";

    public static TheoryData<string, string, bool, int> Requests()
    {
        var (id, right, _) = TriviaTests.SampleQuestions("AR-EQ1")[0];
        var answer = Server.AnswerBody(id, right);
        const string json = "Content-Type: application/json\r\n";
        return new()
        {
            { "the module's own answer", Post(json, answer), false, 200 },
            { "JSON with a charset and a +json type", Post("Content-Type: application/problem+json; charset=utf-8\r\n", answer), false, 200 },
            { "an answer sent as text", Post("Content-Type: text/plain\r\n", answer), false, 415 },
            { "an answer sent as a form", Post("Content-Type: application/x-www-form-urlencoded\r\n", answer), false, 415 },
            { "an answer with no content type", Post("", answer), false, 415 },
            { "a body of 100 MB announced", Post(json, "{", length: "104857600"), false, 413 },
            { "a body just over 64 KB", Post(json, "{\"questionid\": 1, \"answerid\": 2, \"pad\": \"" + new string('x', 64 * 1024) + "\"}"), false, 413 },
            { "a chunked body whose chunk size is not hex",
                $"POST /api/games/trivia HTTP/1.1\r\nHost: {{host}}\r\n{Auth}{json}Transfer-Encoding: chunked\r\n\r\nzz\r\n{answer}\r\n0\r\n\r\n", false, 400 },
            // the client has ended its side: nobody to answer, and nothing to log as the server's error
            { "a body cut short of its length", Post(json, "{\"questionid\": ", length: "40"), true, 0 },
            { "a lone surrogate in a member name", Post(json, "{\"\\udfffquestionid\": 1, \"questionid\": " + id + ", \"answerid\": " + right + "}"), false, 400 },
            { "a lone surrogate in a string deep inside", Post(json, "{\"questionid\": " + id + ", \"answerid\": " + right + ", \"x\": [{\"y\": \"a\\ud800\"}]}"), false, 400 },
            { "a paired surrogate is text like any other", Post(json, "{\"questionid\": " + id + ", \"answerid\": " + right + ", \"x\": \"\\ud83d\\ude00\"}"), false, 200 },
            { "PUT on a probe", "PUT /healthz HTTP/1.1\r\nHost: {host}\r\nContent-Length: 0\r\n\r\n", false, 405 },
            { "POST on the readiness probe", "POST /readyz HTTP/1.1\r\nHost: {host}\r\nContent-Length: 0\r\n\r\n", false, 405 },
            { "HEAD on a probe", "HEAD /healthz HTTP/1.1\r\nHost: {host}\r\n\r\n", false, 200 },
            { "CONNECT to a probe", "CONNECT /healthz HTTP/1.1\r\nHost: {host}\r\n\r\n", false, 405 },
            { "a chunk size past any length",
                $"POST /api/games/trivia HTTP/1.1\r\nHost: {{host}}\r\n{Auth}{json}Transfer-Encoding: chunked\r\n\r\n5cccccccccccccccccccc\r\n{answer}\r\n0\r\n\r\n", false, 400 },
            // methods are case-sensitive: the fuzzer's HeAD was routed as HEAD and answered with a body cut short
            { "HEAD spelled HeAD, on a media file", $"HeAD /media/kov-zvl-1.mp4 HTTP/1.1\r\nHost: {{host}}\r\n{Auth}Range: bytes=0-1\r\n\r\n", false, 501 },
            { "GET spelled get", $"get /api/v2/context HTTP/1.1\r\nHost: {{host}}\r\n{Auth}\r\n", false, 501 },
            { "headers of 20 KB", $"GET /healthz HTTP/1.1\r\nHost: {{host}}\r\nX-Pad: {new string('x', 20 * 1024)}\r\n\r\n", false, 431 },
        };
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_request_gets_the_status_of_its_fault(string what, string request, bool endWrites, int status)
    {
        await using var server = await Server.StartAsync();
        var (got, response) = await server.Raw(request, endWrites);
        Assert.True(status == got, $"{what}: {response}");
        Assert.DoesNotContain(server.Log, l => l.StartsWith("error", StringComparison.Ordinal));
        // the server is fine afterwards
        Assert.Equal(200, (await server.GetJson("/api/v2/context")).Status);
        if (status == 405)
            Assert.Contains("Allow: GET, HEAD", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_slower_than_the_minimum_rate_gets_408_and_a_flood_of_them_one_warning_a_second()
    {
        await using var server = await Server.StartAsync();
        var watch = Stopwatch.StartNew();
        // the length promises more than ever comes, and the connection stays open: the rate's grace runs out
        var slow = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            server.Raw(Post("Content-Type: application/json\r\n", "{\"questionid\": ", length: "40"), within: TimeSpan.FromSeconds(30))));
        Assert.All(slow, r => Assert.Equal(408, r.Status));
        Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(25));
        await Task.Delay(1500);
        var warnings = server.Log.Where(l => l.StartsWith("warning: refused:", StringComparison.Ordinal)).ToList();
        Assert.InRange(warnings.Count, 1, 3);
        Assert.Contains(warnings, w => w.Contains("408", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task At_the_connection_limit_an_idle_connection_makes_room_and_only_busy_ones_turn_a_client_away()
    {
        const int limit = 8;
        await using var server = await Server.StartAsync(faults: true, maxConnections: limit);
        var idle = new List<System.Net.Sockets.TcpClient>();
        var hold = new ResponseHold();
        try
        {
            // a storm of idle connections, more than the limit: a client that asks for something is still served
            for (var i = 0; i < limit + 4; i++)
            {
                var c = new System.Net.Sockets.TcpClient();
                await c.ConnectAsync(server.Host.BaseUrl.Host, server.Host.BaseUrl.Port);
                idle.Add(c);
            }
            // a connection is given a second to send its request before it counts as idle
            await Task.Delay(1200);
            Assert.Equal(200, (await server.Raw($"GET /api/v2/context HTTP/1.1\r\nHost: {{host}}\r\n{Auth}\r\n")).Status);
            Assert.InRange(server.Host.Connections.Open, 1, limit + 1);
            // that client's connection has gone once the server has seen it close
            var until = Stopwatch.StartNew();
            while (server.Host.Connections.Open >= limit && until.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(20);

            // every place taken by a request in flight: the next connection hears 503 at once
            server.Host.Faults.Add("/api/v2/context", limit, Fault.HoldUntilReleased(hold));
            var held = Enumerable.Range(0, limit).Select(_ => server.Raw($"GET /api/v2/context HTTP/1.1\r\nHost: {{host}}\r\n{Auth}\r\n")).ToList();
            until.Restart();
            while (server.Host.Connections.Open > limit && until.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(20);
            // every one of them in flight, not just the first, before the next connection comes
            until.Restart();
            while (hold.Held < limit && until.Elapsed < TimeSpan.FromSeconds(20))
                await Task.Delay(20);
            Assert.Equal(limit, hold.Held);
            var (status, response) = await server.Raw("GET /healthz HTTP/1.1\r\nHost: {host}\r\n\r\n");
            Assert.True(status == 503, response);
            Assert.Contains("Retry-After: 1", response, StringComparison.Ordinal);
            hold.Release();
            Assert.All(await Task.WhenAll(held), r => Assert.Equal(200, r.Status));
            Assert.Equal(200, (await server.GetJson("/api/v2/context")).Status);
        }
        finally
        {
            hold.Release();
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public async Task The_fault_control_opens_to_its_own_token_only()
    {
        await using var server = await Server.StartAsync(faults: true, faultsToken: "control-token");
        static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");
        const string fault = "{\"path\": \"/api/v2/context\", \"status\": 502}";
        using (var fan = await server.Client.PostAsync(new Uri("/_faults", UriKind.Relative), Body(fault)))
            Assert.Equal(HttpStatusCode.Unauthorized, fan.StatusCode);
        using var control = Server.ClientFor(server.Host, "control-token");
        using (var asText = await control.PostAsync(new Uri("/_faults", UriKind.Relative), new StringContent(fault)))
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, asText.StatusCode);
        using (var added = await control.PostAsync(new Uri("/_faults", UriKind.Relative), Body(fault)))
            Assert.Equal(HttpStatusCode.NoContent, added.StatusCode);
        Assert.Equal(502, (await server.GetJson("/api/v2/context")).Status);
        // the control's token is no fan's: it reads no context
        using (var context = await control.GetAsync(new Uri("/api/v2/context", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.Unauthorized, context.StatusCode);
        await Assert.ThrowsAsync<ArgumentException>(() => Server.StartAsync(faults: true, faultsToken: Server.DemoToken));
    }
}
