/*
 * Exercises the injected faults, which make the server answer chosen requests with a wrong status,
 * a given body, a delay or a dropped connection. Faults are queued per path, either directly
 * through Host.Faults or over HTTP at /_faults, and each matching request uses one up. The tests
 * start a server of their own, queue faults, send requests and mostly end with a normal 200 to
 * show that nothing is left over.
 */
using System.Net;
using System.Text;

namespace Cancha.CampaignServer.Tests;

public class FaultTests
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path. Without a fault this route answers 200 to a
    /// known token, which the tests use as their sign of normal service.
    /// </summary>
    private const string Path = "/api/v2/context";

    [Fact]
    public async Task A_status_fault_serves_the_next_n_responses_then_normal_ones()
    {
        await using var server = await Server.StartAsync(faults: true);
        // A count of 2 gives 503, 503, then 200. The request to another path in between does not
        // use up the count.
        server.Host.Faults.Add(Path, 2, Fault.WithStatus(503));
        Assert.Equal(503, (await server.GetJson(Path)).Status);
        Assert.Equal(200, (await server.GetJson("/api/videoshowcase")).Status); // other paths are untouched
        // The query string plays no part in the match, so this request takes the second fault.
        Assert.Equal(503, (await server.GetJson(Path + "?any=query")).Status);
        Assert.Equal(200, (await server.GetJson(Path)).Status);
    }

    [Fact]
    public async Task Faults_of_one_path_apply_in_the_order_they_were_added()
    {
        await using var server = await Server.StartAsync(faults: true);
        server.Host.Faults.Add(Path, 1, Fault.WithStatus(500));
        // The 500 was added first and is served first. The 418 brings its own body, whose value 1
        // is read back to show that both status and body come from the fault.
        server.Host.Faults.Add(Path, 1, Fault.WithStatus(418, "{\"x\": 1}"));
        Assert.Equal(500, (await server.GetJson(Path)).Status);
        var (status, body) = await server.GetJson(Path);
        Assert.Equal(418, status);
        Assert.Equal(1, body.At(0).GetInt32());
        Assert.Equal(200, (await server.GetJson(Path)).Status);
    }

    [Fact]
    public async Task A_body_fault_answers_that_body_with_its_content_type()
    {
        await using var server = await Server.StartAsync(faults: true);
        // The id is a string here, yet the text must arrive exactly as given: a fault's body is
        // not checked or rewritten. Without a status of its own the answer is 200.
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithBody("{\"id\": \"17\"}"));
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithBody("not json", "text/plain"));
        using var first = await server.Client.GetAsync(new Uri("/api/games/trivia?category=AR-EQ1", UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("{\"id\": \"17\"}", await first.Content.ReadAsStringAsync());
        using var second = await server.Client.GetAsync(new Uri("/api/games/trivia?category=AR-EQ1", UriKind.Relative));
        Assert.Equal("text/plain", second.Content.Headers.ContentType?.MediaType);
        Assert.Equal("not json", await second.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_drop_fault_closes_the_connection_without_an_answer()
    {
        await using var server = await Server.StartAsync(faults: true);
        server.Host.Faults.Add(Path, 1, Fault.DropConnection());
        // The client gets no status at all, so HttpClient reports the lost connection as an
        // HttpRequestException.
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Client.GetAsync(new Uri(Path, UriKind.Relative)));
        Assert.Equal(200, (await server.GetJson(Path)).Status);
        // A dropped request still leaves a log line, with "dropped" after the path.
        Assert.Contains(server.Log, l => l.StartsWith("GET /api/v2/context dropped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_delay_fault_holds_the_response_back()
    {
        await using var server = await Server.StartAsync(faults: true);
        server.Host.Faults.Add(Path, 1, Fault.DelayBy(TimeSpan.FromSeconds(30)));
        // A client of its own gets the short timeout, so server.Client keeps its setting for the
        // request that follows.
        using var impatient = Server.ClientFor(server.Host, Server.DemoToken);
        // 300 ms against a delay of 30 s leaves a wide margin; HttpClient reports its timeout as a
        // TaskCanceledException.
        impatient.Timeout = TimeSpan.FromMilliseconds(300);
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(new Uri(Path, UriKind.Relative)));
        // the delayed fault is used up; the next request is answered at once
        using var response = await server.Client.GetAsync(new Uri(Path, UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_fault_never_lets_an_unknown_token_through()
    {
        await using var server = await Server.StartAsync(faults: true);
        // If the fault were applied before the token check, the stranger would get 200 with this
        // body; the 401 shows that the check comes first.
        server.Host.Faults.Add(Path, 1, Fault.WithBody("{}"));
        using var stranger = Server.ClientFor(server.Host, "stranger");
        using var response = await stranger.GetAsync(new Uri(Path, UriKind.Relative));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task The_http_control_adds_and_clears_faults_with_the_faults_token()
    {
        // The control has a token of its own; an unknown one gets 401 from it.
        await using var server = await Server.StartAsync(faults: true, faultsToken: "control-token");
        using var stranger = Server.ClientFor(server.Host, "stranger");
        using (var denied = await stranger.PostAsync(new Uri("/_faults", UriKind.Relative), Body("{\"path\": \"/api/v2/context\", \"status\": 500}")))
            Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);

        using var control = Server.ClientFor(server.Host, "control-token");
        // This body has neither a leading slash in its path nor any fault to serve.
        using (var bad = await control.PostAsync(new Uri("/_faults", UriKind.Relative), Body("{\"path\": \"api\"}")))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // The doubled backslash sends the JSON escape itself, so the server meets a lone surrogate
        // while reading the path and must answer 400.
        using (var lone = await control.PostAsync(new Uri("/_faults", UriKind.Relative), Body("{\"path\": \"/api\\ud800\"}")))
            Assert.Equal(HttpStatusCode.BadRequest, lone.StatusCode);
        // Three faults are queued and the next request uses one. The 200 after the DELETE
        // therefore proves that the other two were cleared.
        using (var added = await control.PostAsync(new Uri("/_faults", UriKind.Relative),
            Body("{\"path\": \"/api/v2/context\", \"count\": 3, \"status\": 502, \"body\": \"{}\"}")))
            Assert.Equal(HttpStatusCode.NoContent, added.StatusCode);
        Assert.Equal(502, (await server.GetJson(Path)).Status);
        using (var cleared = await control.DeleteAsync(new Uri("/_faults", UriKind.Relative)))
            Assert.Equal(HttpStatusCode.NoContent, cleared.StatusCode);
        Assert.Equal(200, (await server.GetJson(Path)).Status);

        using var drop = await control.PostAsync(new Uri("/_faults", UriKind.Relative), Body("{\"path\": \"/api/v2/context\", \"drop\": true}"));
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Client.GetAsync(new Uri(Path, UriKind.Relative)));
    }

    [Fact]
    public async Task Without_a_faults_token_a_fans_token_cannot_reach_the_http_control()
    {
        await using var server = await Server.StartAsync(faults: true);
        // Faults are on, but no control token was set: even a valid fan's token gets 404, and the
        // 200 afterwards shows that nothing was queued.
        using var response = await server.Client.PostAsync(new Uri("/_faults", UriKind.Relative), Body("{\"path\": \"/api/v2/context\", \"status\": 500}"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(200, (await server.GetJson(Path)).Status);
    }

    [Fact]
    public async Task Without_the_faults_switch_there_is_no_fault_injection()
    {
        await using var server = await Server.StartAsync();
        // With injection off, adding a fault throws instead of being silently ignored, so a test
        // that forgot the switch fails at once.
        Assert.Throws<InvalidOperationException>(() => server.Host.Faults.Add(Path, 1, Fault.WithStatus(500)));
        using var response = await server.Client.PostAsync(new Uri("/_faults", UriKind.Relative), Body("{\"path\": \"/api/v2/context\", \"status\": 500}"));
        // Only success is ruled out here, not a particular refusal; the normal answer below
        // confirms that no fault took effect.
        Assert.NotEqual(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Equal(200, (await server.GetJson(Path)).Status);
    }

    private static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");
}
