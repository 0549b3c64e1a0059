/*
 * Captures the HTTP text that CampaignApi requests produce and compares the request line, the
 * headers and the body. A test builds a request on BaseUrl; Exchange sends it through a WebClient,
 * takes the connection on the listener, lets ReadRequest collect the bytes and then answers.
 * Header picks single lines out of the captured text. The last test sends nothing: it follows the
 * authorization value in the headless runtime while a session reader comes and goes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cancha.Module.Shell;
using Cancha.Platform.Headless;
using WebClient = Cancha.Platform.Net.WebClient;
using WebRequest = Cancha.Platform.Net.WebRequest;

namespace Cancha.Module.Tests.Shell;

/// <summary>
/// The exact bytes the module puts on the wire, read by a plain TCP listener on loopback that answers 200
/// to whatever comes.
/// </summary>
public sealed class CampaignApiWireTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly HeadlessRunner runner = new();

    public CampaignApiWireTests()
    {
        listener.Start();
        runner.LoadEmptyScene();
    }

    /// <summary>
    /// Depends on the constructor having called Start: before that the endpoint would still show
    /// port 0.
    /// </summary>
    private string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        listener.Stop();
        runner.Dispose();
    }

    /// <summary>
    /// Accepting and sending run side by side. The send is awaited only after the reply is written,
    /// because it cannot finish before; awaiting it earlier would block both ends for good.
    /// </summary>
    private async Task<string> Exchange(WebRequest request)
    {
        var accept = listener.AcceptTcpClientAsync();
        using var client = new WebClient();
        var send = client.SendAsync(request);
        using var peer = await accept;
        var stream = peer.GetStream();
        var raw = await ReadRequest(stream);
        var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        await stream.WriteAsync(reply);
        var response = await send;
        Assert.Equal("ok", response.Body);
        return raw;
    }

    /// <summary>
    /// Reads until the headers and the announced body are complete. It cannot wait for the end of
    /// the stream, since the client keeps the connection open while it waits for its answer.
    /// </summary>
    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
            {
                break;
            }
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            // ASCII decoding gives one character per byte, so positions in the text can be
            // compared with byte counts below.
            var text = Encoding.ASCII.GetString(buffer.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // The blank line that ends the headers may come in a later chunk, so the search starts
            // over on everything read so far.
            if (end < 0)
            {
                continue;
            }
            // Stays 0 for a request without Content-Length, which is then complete at the blank
            // line.
            var length = 0;
            foreach (var line in text[..end].Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            // The 4 is the blank line's own length: with headers ending at 120 and a body of 34
            // bytes, 158 bytes are needed.
            if (buffer.Count >= end + 4 + length)
            {
                return text;
            }
        }
        // Reached only when the client closed early; the partial text is returned and left to the
        // assertions.
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Gives the whole line, name included, or an empty string when the header is absent, so a
    /// missing header shows up as a failed comparison.
    /// </summary>
    private static string Header(string raw, string name) =>
        raw.Split("\r\n").FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)) ?? "";

    [Fact]
    public async Task The_answer_goes_out_byte_for_byte_as_json_with_its_length()
    {
        var raw = await Exchange(CampaignApi.Answer(BaseUrl, 17, 3, "Bearer abc"));
        var body = "{\"questionid\": 17,\n \"answerid\": 3}";
        Assert.StartsWith("POST /api/games/trivia HTTP/1.1\r\n", raw, StringComparison.Ordinal);
        Assert.Equal("Content-Type: application/json", Header(raw, "Content-Type"));
        // The character count equals the byte count here because the body is pure ASCII.
        Assert.Equal($"Content-Length: {body.Length}", Header(raw, "Content-Length"));
        Assert.Equal("Authorization: Bearer abc", Header(raw, "Authorization"));
        Assert.EndsWith("\r\n\r\n" + body, raw, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("rounds", "GET /api/v2/context HTTP/1.1")]
    [InlineData("question", "GET /api/games/trivia?category=AR-EQ1 HTTP/1.1")]
    [InlineData("answered", "GET /api/games/trivia?category=AR-EQ2&answered=4%2C19%2C7 HTTP/1.1")]
    [InlineData("videos", "GET /api/videoshowcase HTTP/1.1")]
    public async Task The_gets_carry_the_form_content_type_and_no_body(string which, string requestLine)
    {
        var request = which switch
        {
            "rounds" => CampaignApi.RoundsContext(BaseUrl, "Bearer abc"),
            "question" => CampaignApi.Question(BaseUrl, "AR-EQ1", [], "Bearer abc"),
            "answered" => CampaignApi.Question(BaseUrl, "AR-EQ2", [4, 19, 7], "Bearer abc"),
            _ => CampaignApi.Videos(BaseUrl, "Bearer abc"),
        };
        var raw = await Exchange(request);
        Assert.StartsWith(requestLine + "\r\n", raw, StringComparison.Ordinal);
        Assert.Equal("Content-Type: application/x-www-form-urlencoded", Header(raw, "Content-Type"));
        Assert.Equal("Authorization: Bearer abc", Header(raw, "Authorization"));
        // The captured text ends with the blank line, which proves that no body followed.
        Assert.EndsWith("\r\n\r\n", raw, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Bearer ", "Authorization: Bearer ")]
    [InlineData("", "Authorization: ")]
    public async Task An_empty_session_still_sends_the_header_with_its_value(string value, string line)
    {
        var raw = await Exchange(CampaignApi.RoundsContext(BaseUrl, value));
        // The line breaks on both sides pin the value exactly, including the space after "Bearer"
        // with no token behind it.
        Assert.Contains("\r\n" + line + "\r\n", raw, StringComparison.Ordinal);
    }

    [Fact]
    public void The_authorization_value_is_the_live_session_readers_token_else_the_fallback()
    {
        var rt = runner.Runtime;
        Assert.Equal("Bearer default", CampaignApi.Authorization(rt, "Bearer default"));

        // a reader that read no session gives an empty value, not the fallback
        var reader = rt.CreateObject("session").Add<GetUserInfo>();
        Assert.Equal("", CampaignApi.Authorization(rt, "Bearer default"));

        File.WriteAllText(rt.Paths.DataFolder + "/preview.json", "[\"tok-1\"]");
        // The reader was created before the file existed, so it has to be asked again to pick up
        // the token.
        reader.GetInfo();
        Assert.Equal("Bearer tok-1", CampaignApi.Authorization(rt, "Bearer default"));

        rt.Destroy(reader.Object);
        runner.Step();
        Assert.Equal("Bearer default", CampaignApi.Authorization(rt, "Bearer default"));
    }
}
