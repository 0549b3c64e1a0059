using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Cancha.Platform.Net;

/// <summary>
/// The asynchronous HTTP client of the module. Requests are built and started on the frame thread; the
/// exchange runs on the thread pool; an awaiting component resumes on the frame thread through the frame
/// synchronization context. Redirects are followed; no time-out is set beyond the handler's own.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly HttpClient http;
    private readonly bool ownsClient;

    public WebClient(HttpClient? client = null)
    {
        ownsClient = client is null;
        http = client ?? new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public HttpClient Http => http;

    /// <summary>
    /// Sends the request. A failure to connect or to read the response throws; an error status does not (it
    /// is in the response).
    /// </summary>
    public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken ct = default)
    {
        using var message = ToMessage(request);
        using var response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        return new WebResponse((int)response.StatusCode, body, response.ReasonPhrase);
    }

    /// <summary>Downloads a body as bytes, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public async Task<byte[]> GetBytesAsync(string url, long maxBytes, CancellationToken ct = default)
    {
        using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength is { } len && len > maxBytes)
        {
            throw new InvalidDataException($"{url} is {len} bytes, more than the {maxBytes} allowed");
        }
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > maxBytes)
            {
                throw new InvalidDataException($"{url} is more than the {maxBytes} bytes allowed");
            }
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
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
