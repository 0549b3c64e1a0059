/*
 * Runs WebClient against a ScriptedPeer on loopback to pin its limits on size, time, encoding and
 * redirects. Each test scripts the raw HTTP answer as parts, sends one call through a client with
 * tight limits, and checks the exception or the response. The helpers build those parts lazily,
 * while the peer is already answering, so costly data has to be ready before the call starts.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Cancha.Platform.Net;
using static Cancha.Platform.Tests.Net.ScriptedPeer;

namespace Cancha.Platform.Tests.Net;

/// <summary>
/// What a hostile or broken service gets from the module's HTTP client: a bomb, an oversized or endless body and
/// a stall each end in a refusal within the limits, never in memory without bound or a wait without end.
/// </summary>
public sealed class WebLimitsTests
{
    private const int Cap = 64 * 1024;

    /// <summary>
    /// Small limits keep the tests quick: 65,536 bytes of text and one second for a request. The
    /// expected "within 1 s" messages depend on this timeout.
    /// </summary>
    private static readonly WebLimits Tight = new() { MaxTextBytes = Cap, RequestTimeout = TimeSpan.FromSeconds(1) };

    /// <summary>
    /// Each header line in extra must carry its own CRLF, because the final CRLF here is the blank
    /// line that ends the head.
    /// </summary>
    private static string Head(string extra) => "HTTP/1.1 200 OK\r\nConnection: close\r\n" + extra + "\r\n";

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The gzip stream has to be disposed before the buffer is read, since closing it writes
        // the last block and the trailer.
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize))
        {
            gz.Write(data);
        }
        return ms.ToArray();
    }

    /// <summary>Made once, before any client's clock runs: compressing 64 MB takes a while on a loaded machine.</summary>
    private static readonly Lazy<byte[]> BombBody = new(() => Gzip(new byte[64 << 20]));

    private static IEnumerable<Part> Bomb()
    {
        var body = BombBody.Value;
        yield return Text(Head($"Content-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: {body.Length}\r\n"));
        yield return new Part(body, TimeSpan.Zero);
    }

    /// <summary>
    /// Sizes in chunked encoding are hexadecimal, so 1024 goes out as "400". The zero-length chunk
    /// ends the body properly, which leaves size as the only ground for refusal.
    /// </summary>
    private static IEnumerable<Part> Chunked(int chunk, int count)
    {
        yield return Text(Head("Transfer-Encoding: chunked\r\n"));
        var text = new string('x', chunk);
        for (var i = 0; i < count; i++)
        {
            yield return Text($"{chunk:x}\r\n{text}\r\n");
        }
        yield return Text("0\r\n\r\n");
    }

    /// <summary>
    /// Sends about 20 body bytes in a second, far below the cap, so only a limit on the whole
    /// request can end it. A timeout restarted by each read would never fire. The loop stops when
    /// the peer's write fails or its token is cancelled.
    /// </summary>
    private static IEnumerable<Part> Drip()
    {
        yield return Text(Head("Transfer-Encoding: chunked\r\n"));
        while (true)
        {
            yield return Text("1\r\n[\r\n", TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>
    /// The exception type shows which limit acted. The oversized declared length is followed by a
    /// stall, so a client that waited for the body would time out and fail the row. The chunked row
    /// sends 65 chunks of 1,024 bytes, 66,560 in all against a cap of 65,536.
    /// </summary>
    public static TheoryData<string, Func<IEnumerable<Part>>, Type, string> Refusals => new()
    {
        { "64 MB of zeros gzipped to 64 KB", Bomb, typeof(InvalidDataException), "inflates past" },
        { "a declared length over the cap, then nothing", () => [Text(Head("Content-Length: 100000000\r\n")), Stall], typeof(InvalidDataException), "is 100000000 bytes" },
        { "a chunked body one chunk past the cap", () => Chunked(1024, Cap / 1024 + 1), typeof(InvalidDataException), "more than" },
        { "no answer at all", () => [Stall], typeof(TimeoutException), "within 1 s" },
        { "a body that stops half way", () => [Text(Head("Content-Length: 10\r\n") + "12345"), Stall], typeof(TimeoutException), "within 1 s" },
        { "a body dripping a byte at a time without end", Drip, typeof(TimeoutException), "within 1 s" },
        // found by the fuzzer: a body that says gzip and is not
        { "a body that says gzip and is not", () => [Text(Head("Content-Encoding: gzip\r\nContent-Length: 4\r\n") + "{}{}")], typeof(InvalidDataException), "is not valid gzip" },
        { "an encoding the module does not read", () => [Text(Head("Content-Encoding: zstd\r\nContent-Length: 2\r\n") + "{}")], typeof(InvalidDataException), "encoded as 'zstd'" },
        { "a charset the module does not read", () => [Text(Head("Content-Type: application/json; charset=koi8-r\r\nContent-Length: 2\r\n") + "{}")], typeof(InvalidDataException), "charset 'koi8-r'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_response_past_the_limits_is_refused_in_time(string name, Func<IEnumerable<Part>> answer, Type refusal, string message)
    {
        // Forces the compression now; otherwise the peer would do it while the client's one-second
        // timeout is running.
        _ = BombBody.Value;
        using var peer = new ScriptedPeer(_ => answer());
        using var client = new WebClient(limits: Tight);
        var clock = Stopwatch.StartNew();
        var ex = await Assert.ThrowsAnyAsync<Exception>(() => client.SendAsync(new WebRequest(HttpMethod.Get, peer.Url + "/api/videos")));
        // ThrowsAnyAsync accepts any exception, so the exact type is compared here, with the row's
        // name and the real message shown on failure.
        Assert.True(refusal == ex.GetType(), $"{name}: {ex.GetType().Name}: {ex.Message}");
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.Contains("/api/videos", ex.Message, StringComparison.Ordinal);
        // the time-out is 1 s; the rest is room for a loaded machine, far below a wait without end
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{name} took {clock.Elapsed}");
    }

    public static TheoryData<string, string, string> Accepted => new()
    {
        { "no charset: UTF-8", "Content-Type: application/json\r\n", "{\"n\":\"Peña\"}" },
        { "a Latin-1 body, converted", "Content-Type: application/json; charset=ISO-8859-1\r\n", "{\"n\":\"Peña\"}" },
        { "a body exactly at the cap", "", new string('x', Cap) },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task A_response_within_the_limits_reads_as_sent(string name, string headers, string body)
    {
        var latin1 = headers.Contains("8859", StringComparison.Ordinal);
        // Content-Length must count encoded bytes, not characters: the "Peña" body is 12 bytes in
        // Latin-1 and 13 in UTF-8.
        var bytes = latin1 ? Encoding.Latin1.GetBytes(body) : Encoding.UTF8.GetBytes(body);
        using var peer = new ScriptedPeer(_ => [Text(Head(headers + $"Content-Length: {bytes.Length}\r\n")), new Part(bytes, TimeSpan.Zero)]);
        using var client = new WebClient(limits: Tight);
        var response = await client.SendAsync(new WebRequest(HttpMethod.Get, peer.Url + "/"));
        Assert.True(body == response.Body, name);
    }

    [Fact]
    public async Task Downloads_are_capped_after_decompression_too()
    {
        _ = BombBody.Value;
        using var peer = new ScriptedPeer(_ => Bomb());
        using var client = new WebClient(limits: Tight);
        // The cap here is the call's own 1 MiB argument, not MaxTextBytes. The compressed body
        // fits well within it, so the refusal must come from counting inflated bytes.
        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => client.GetBytesAsync(peer.Url + "/thumb.png", 1 << 20));
        Assert.Contains("inflates past the 1048576 bytes", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_redirect_loop_ends_after_the_allowed_redirects()
    {
        // Each answer points to a new path, so the client cannot end the loop by spotting a
        // repeated address.
        using var peer = new ScriptedPeer(n => [Text($"HTTP/1.1 302 Found\r\nLocation: /again{n}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]);
        using var client = new WebClient(limits: Tight with { MaxRedirects = 3 });
        var response = await client.SendAsync(new WebRequest(HttpMethod.Get, peer.Url + "/"));
        Assert.Equal(302, response.Status);
        // Every answer closes its connection, so connections count requests: the first plus three
        // redirects makes four. The last 302 is returned to the caller, not thrown.
        Assert.Equal(4, peer.Connections);
    }
}
