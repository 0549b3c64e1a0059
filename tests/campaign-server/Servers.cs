using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Cancha.CampaignServer.Tests;

/// <summary>A folder under the temp folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property hides System.IO.Path inside this class, which is why the methods below use the
    /// full name.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("cancha-cs-").FullName;

    public string Write(string name, string text)
    {
        var file = System.IO.Path.Combine(Path, name);
        // Creates missing parent folders, so a name such as "media/a.txt" works without preparing
        // the folder first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // A folder that is already gone or still in use raises IOException, which is ignored so
        // that cleanup does not fail a test that passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A real server on a free loopback port plus a client that sends the sample user's token.</summary>
internal sealed class Server : IAsyncDisposable
{
    /// <summary>
    /// Has to match a token in the content being served, so content files written by tests need a
    /// user with this token if they use Client.
    /// </summary>
    public const string DemoToken = "demo-token";

    public CampaignServerHost Host { get; }
    public HttpClient Client { get; }
    /// <summary>
    /// A concurrent queue, because the server can log from several threads while a test reads it.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }

    private Server(CampaignServerHost host, ConcurrentQueue<string> log)
    {
        Host = host;
        Log = log;
        Client = ClientFor(host, DemoToken);
    }

    public static async Task<Server> StartAsync(string? contentPath = null, string? dataDir = null, bool faults = false,
        IReadOnlyList<string>? tokens = null, string? postgres = null, string? signingKeyFile = null, Uri? publicUrl = null,
        string? faultsToken = null, int? maxConnections = null, RateLimits? rateLimits = null, bool metrics = false,
        IReadOnlyList<System.Net.IPNetwork>? trustedProxies = null)
    {
        var log = new ConcurrentQueue<string>();
        var host = await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            FaultsToken = faultsToken,
            MaxConnections = maxConnections,
            RateLimits = rateLimits ?? new RateLimits(),
            Metrics = metrics,
            TrustedProxies = trustedProxies ?? [],
            ContentPath = contentPath,
            DataDir = dataDir,
            Ephemeral = dataDir is null && postgres is null,
            Postgres = postgres,
            SigningKeyFile = signingKeyFile,
            PublicUrl = publicUrl,
            Faults = faults,
            Tokens = tokens ?? [],
            Log = log.Enqueue,
        });
        return new Server(host, log);
    }

    /// <summary>
    /// A null token leaves out the Authorization header altogether. The caller owns the client and
    /// disposes it.
    /// </summary>
    public static HttpClient ClientFor(CampaignServerHost host, string? token)
    {
        var client = new HttpClient { BaseAddress = host.BaseUrl };
        if (token is not null)
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    public async Task<(int Status, JsonElement Body)> GetJson(string path)
    {
        using var response = await Client.GetAsync(new Uri(path, UriKind.Relative));
        var text = await response.Content.ReadAsStringAsync();
        // An empty body gives a default element of kind Undefined, on which At throws as soon as
        // it gets a position; text that is not JSON throws here. Clone frees the result from the
        // JsonDocument it was parsed by.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<int> Answer(string body)
    {
        // ASCII encoding turns any other character into a question mark, so a body with accented
        // letters would arrive changed.
        using var content = new StringContent(body, Encoding.ASCII, "application/json");
        using var response = await Client.PostAsync(new Uri("/api/games/trivia", UriKind.Relative), content);
        return (int)response.StatusCode;
    }

    /// <summary>The answer body exactly as the module writes it.</summary>
    public static string AnswerBody(int questionId, int answerId) =>
        $"{{\"questionid\": {questionId},\n \"answerid\": {answerId}}}";

    /// <summary>Sends a request line as written, without the client library tidying the path.</summary>
    public async Task<(int Status, string Response)> RawGet(string target, string? token = DemoToken)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Host.BaseUrl.Host, Host.BaseUrl.Port);
        var stream = tcp.GetStream();
        var auth = token is null ? "" : $"Authorization: Bearer {token}\r\n";
        // Connection: close is needed because ReadToEndAsync returns only when the server closes
        // the connection; with keep-alive it would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {Host.BaseUrl.Authority}\r\n{auth}Connection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        // Splitting "HTTP/1.1 404 Not Found" into at most three parts leaves 404 in the second. A
        // connection closed without an answer gives an empty string and throws here. The returned
        // text includes the status line and headers.
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, response);
    }

    /// <summary>
    /// Sends bytes as they are on a new connection, then (with <paramref name="endWrites"/>) ends its sending side;
    /// the status line's code of the answer, or 0 when the server closed the connection without one.
    /// </summary>
    public async Task<(int Status, string Response)> Raw(string request, bool endWrites = false, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(30));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Host.BaseUrl.Host, Host.BaseUrl.Port, timeout.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request.Replace("{host}", Host.BaseUrl.Authority, StringComparison.Ordinal)), timeout.Token);
        if (endWrites)
            tcp.Client.Shutdown(SocketShutdown.Send);
        var response = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                response.Write(buffer, 0, n);
                // one answer is enough: its head and as many bytes of body as it announced
                var bytes = response.GetBuffer().AsSpan(0, (int)response.Length);
                var head = bytes.IndexOf("\r\n\r\n"u8);
                if (head < 0) continue;
                if (request.StartsWith("HEAD ", StringComparison.Ordinal))
                    break;
                if (System.Text.RegularExpressions.Regex.Match(Encoding.ASCII.GetString(bytes[..head]), @"(?im)^content-length: *(\d+)") is { Success: true } m
                    && bytes.Length - head - 4 >= int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
                    break;
            }
        }
        catch (IOException)
        {
            // reset after the answer, or instead of one
        }
        catch (OperationCanceledException)
        {
            // no (whole) answer in time: what came is the answer
        }
        var all = Encoding.UTF8.GetString(response.GetBuffer(), 0, (int)response.Length);
        var status = all.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(all.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture) : 0;
        return (status, all);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the host shuts down.
        Client.Dispose();
        await Host.DisposeAsync();
    }
}

internal static class Json
{
    /// <summary>The node at the given positions: the n-th member of an object in text order, the n-th element of an array.</summary>
    public static JsonElement At(this JsonElement node, params int[] positions)
    {
        // Each position steps one level down: on {"a": [5, 6]}, At(0, 1) takes the array and then
        // 6. Without positions the node itself comes back, and a position past the end throws.
        foreach (var p in positions)
        {
            node = node.ValueKind switch
            {
                JsonValueKind.Object => node.EnumerateObject().ElementAt(p).Value,
                JsonValueKind.Array => node[p],
                _ => throw new InvalidOperationException($"position {p} of a {node.ValueKind}"),
            };
        }
        return node;
    }

    /// <summary>The sample content, read as the tests need it.</summary>
    public static JsonElement Sample() =>
        JsonDocument.Parse(File.ReadAllText(CampaignServerOptions.SampleContentPath)).RootElement.Clone();
}
