using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cancha.Bench;

/// <summary>
/// One kept-alive HTTP/1.1 connection to a server on loopback, for the load generator only: it writes a request
/// as bytes and reads the status and a Content-Length body, nothing more. The framework's client spends about
/// as much CPU a request as a campaign server instance does, and the generator shares the cpus of the run.
/// </summary>
internal sealed class LoopbackHttpConnection : IDisposable
{
    private readonly Uri server;
    private readonly string host;
    private readonly byte[] buffer = new byte[1 << 16];
    private Socket? socket;
    private int start, end;

    public LoopbackHttpConnection(Uri server)
    {
        this.server = server;
        host = server.Authority;
    }

    /// <summary>Sends a request and reads its whole answer; the status code, or an exception when the connection fails (it is then reopened by the next request).</summary>
    public async Task<int> SendAsync(string method, string pathAndQuery, string authorization, ReadOnlyMemory<byte> jsonBody = default)
    {
        try
        {
            if (socket is null)
            {
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(server.Host), server.Port)).ConfigureAwait(false);
                start = end = 0;
            }
            var head = jsonBody.Length == 0
                ? $"{method} {pathAndQuery} HTTP/1.1\r\nHost: {host}\r\nAuthorization: {authorization}\r\n\r\n"
                : $"{method} {pathAndQuery} HTTP/1.1\r\nHost: {host}\r\nAuthorization: {authorization}\r\nContent-Type: application/json\r\nContent-Length: {jsonBody.Length}\r\n\r\n";
            var request = new byte[Encoding.ASCII.GetByteCount(head) + jsonBody.Length];
            var n = Encoding.ASCII.GetBytes(head, request);
            jsonBody.CopyTo(request.AsMemory(n));
            await socket.SendAsync(request, SocketFlags.None).ConfigureAwait(false);
            return await ReadResponse().ConfigureAwait(false);
        }
        catch
        {
            Close();
            throw;
        }
    }

    private async Task<int> ReadResponse()
    {
        int headerEnd;
        while ((headerEnd = buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8)) < 0)
            await Fill().ConfigureAwait(false);
        var headers = buffer.AsSpan(start, headerEnd);
        // "HTTP/1.1 200 OK"
        if (headers.Length < 12 || !Utf8Parser.TryParse(headers.Slice(9, 3), out int status, out _))
            throw new HttpRequestException("not an HTTP response");
        var length = ContentLength(headers) ?? throw new HttpRequestException("a response without Content-Length");
        start += headerEnd + 4;
        while (end - start < length)
            await Fill().ConfigureAwait(false);
        start += length;
        return status;
    }

    private static int? ContentLength(ReadOnlySpan<byte> headers)
    {
        const string name = "content-length:";
        while (!headers.IsEmpty)
        {
            var i = headers.IndexOf("\r\n"u8);
            var line = i < 0 ? headers : headers[..i];
            headers = i < 0 ? default : headers[(i + 2)..];
            if (line.Length > name.Length && Ascii.EqualsIgnoreCase(line[..name.Length], name)
                && Utf8Parser.TryParse(line[name.Length..].Trim((byte)' '), out int length, out _))
                return length;
        }
        return null;
    }

    private async Task Fill()
    {
        if (start == end)
            start = end = 0;
        else if (end == buffer.Length)
        {
            if (start == 0) throw new HttpRequestException("a response larger than the buffer");
            buffer.AsSpan(start, end - start).CopyTo(buffer);
            (start, end) = (0, end - start);
        }
        var read = await socket!.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
        if (read == 0) throw new HttpRequestException("the server closed the connection");
        end += read;
    }

    private void Close()
    {
        socket?.Dispose();
        socket = null;
    }

    public void Dispose() => Close();
}
