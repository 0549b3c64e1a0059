using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Cancha.Platform.Net;

/// <summary>
/// The asynchronous HTTP client of the module. Requests are built and started on the frame thread; the
/// exchange runs on the thread pool; an awaiting component resumes on the frame thread through the frame
/// synchronization context. Every exchange is bounded by <see cref="WebLimits"/>: a connect and a whole-request
/// time-out, a size cap on the body counted as it is decompressed, and a few redirects at most.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly HttpClient http;
    private readonly bool ownsClient;

    public WebClient(HttpClient? client = null, WebLimits? limits = null)
    {
        Limits = limits ?? WebLimits.Default;
        ownsClient = client is null;
        http = client ?? new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = Limits.MaxRedirects,
            // decompressed by ReadCappedAsync, which counts both what arrives and what it inflates to
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Limits.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // the whole-request deadline is ours (it covers the body too); the client's own would not
            Timeout = Timeout.InfiniteTimeSpan,
        };
        if (ownsClient)
        {
            foreach (var coding in Codings)
            {
                http.DefaultRequestHeaders.AcceptEncoding.Add(new StringWithQualityHeaderValue(coding));
            }
        }
    }

    public HttpClient Http => http;

    public WebLimits Limits { get; }

    /// <summary>
    /// Sends the request. A failure to connect or to read the response throws, and so does a response past the
    /// limits (<see cref="TimeoutException"/>, <see cref="InvalidDataException"/>); an error status does not (it
    /// is in the response).
    /// </summary>
    public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken ct = default)
    {
        using var deadline = Deadline(ct);
        var what = request.Method + " " + request.Url;
        try
        {
            using var message = ToMessage(request);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(response, what, Limits.MaxTextBytes, deadline.Token).ConfigureAwait(false);
            var body = WebText.Decode(bytes, response.Content.Headers.ContentType?.CharSet, what);
            return new WebResponse((int)response.StatusCode, body, response.ReasonPhrase);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            throw TimedOut(what);
        }
    }

    /// <summary>Downloads a body as bytes, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public async Task<byte[]> GetBytesAsync(string url, long maxBytes, CancellationToken ct = default)
    {
        using var deadline = Deadline(ct);
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            return await ReadCappedAsync(response, url, maxBytes, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            throw TimedOut(url);
        }
    }

    private CancellationTokenSource Deadline(CancellationToken ct)
    {
        var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(Limits.RequestTimeout);
        return deadline;
    }

    private TimeoutException TimedOut(string what) =>
        new($"{what} had no whole response within {Limits.RequestTimeout.TotalSeconds:0.#} s");

    private static readonly string[] Codings = ["gzip", "deflate", "br"];

    /// <summary>
    /// Reads the body up to <paramref name="maxBytes"/>: the length the server declares is checked first, then
    /// what actually arrives, and a compressed body is inflated here and counted as it inflates, so a small
    /// bomb is stopped before it fills memory.
    /// </summary>
    private static async Task<byte[]> ReadCappedAsync(HttpResponseMessage response, string what, long maxBytes, CancellationToken ct)
    {
        var headers = response.Content.Headers;
        if (headers.ContentLength is { } len && len > maxBytes)
        {
            throw new InvalidDataException($"{what} is {len} bytes, more than the {maxBytes} allowed");
        }
        var coding = headers.ContentEncoding.Count switch
        {
            0 => null,
            1 => headers.ContentEncoding.First().ToLowerInvariant(),
            _ => throw new InvalidDataException($"{what} is encoded more than once ({string.Join(", ", headers.ContentEncoding)})"),
        };
        await using var wire = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using var stream = coding switch
        {
            null or "identity" => wire,
            "gzip" or "x-gzip" => new GZipStream(wire, CompressionMode.Decompress, leaveOpen: true),
            "deflate" => new ZLibStream(wire, CompressionMode.Decompress, leaveOpen: true),
            "br" => new BrotliStream(wire, CompressionMode.Decompress, leaveOpen: true),
            _ => throw new InvalidDataException($"{what} is encoded as '{coding}', which the module does not read"),
        };
        using var ms = new MemoryStream(coding is null && headers.ContentLength is { } d ? (int)d : 0);
        var buffer = new byte[81920];
        int n;
        while ((n = await ReadAsync(stream, buffer, what, coding, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes)
            {
                throw new InvalidDataException(coding is null
                    ? $"{what} is more than the {maxBytes} bytes allowed"
                    : $"{what} inflates past the {maxBytes} bytes allowed");
            }
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static async ValueTask<int> ReadAsync(Stream stream, byte[] buffer, string what, string? coding, CancellationToken ct)
    {
        try
        {
            return await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
        }
        catch (InvalidDataException ex) when (coding is not null)
        {
            throw new InvalidDataException($"{what} is not valid {coding}: {ex.Message}", ex);
        }
    }

    internal static HttpRequestMessage ToMessage(WebRequest request)
    {
        var message = new HttpRequestMessage(request.Method, request.Url);
        if (request.Body is not null || request.ContentType is not null)
        {
            var content = new ByteArrayContent(request.Body ?? []);
            if (request.ContentType is not null)
            {
                // the content type goes out exactly as given, without a charset appended
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
            message.Content = content;
        }
        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    public static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    public void Dispose()
    {
        if (ownsClient)
        {
            http.Dispose();
        }
    }
}
