using System.Net;
using System.Net.Sockets;
using System.Text;
using Cancha.CampaignServer;
using Cancha.Platform.Net;
using WebClient = Cancha.Platform.Net.WebClient;
using WebRequest = Cancha.Platform.Net.WebRequest;
using WebResponse = Cancha.Platform.Net.WebResponse;

namespace Cancha.Fuzz;

/// <summary>
/// The two ends of the network: the campaign server's whole request handling, fed raw requests over loopback,
/// and the module's handling of a response, fed by a local peer that plays the input back as the response.
/// </summary>
internal static partial class Targets
{
    /// <summary>What the module's client is allowed here: small, so that inputs stay quick.</summary>
    private const long MaxText = 256 * 1024;

    private const int MaxPictureDownload = 256 * 1024;

    // SharpFuzz calls the target synchronously on a worker of the watchdog, never on a frame thread: waiting
    // for the exchange there is what the harness must do
#pragma warning disable RS0030
    private static T Block<T>(Task<T> task) => task.GetAwaiter().GetResult();
#pragma warning restore RS0030

    private static readonly Lazy<CampaignServerHost> Server = new(() => Block(FuzzServer.StartAsync()));

    /// <summary>
    /// The input is what a client says on one connection: a request head and a body. The harness only frames it
    /// so that the server has a whole request to answer (a head ends with its blank line, and the body's length
    /// is declared as it is, unless the body is sent in chunks). Whatever the server answers must not be a 500.
    /// A request the server waits on (a chunked body not whole yet, a head it reads as unfinished) is left after
    /// a moment: what ends it is the server's own time-outs, which are not for a fuzzer to wait on.
    /// </summary>
    private static void ServerRequest(byte[] data)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 300, SendTimeout = 5_000 };
        socket.Connect(IPAddress.Loopback, Server.Value.BaseUrl.Port);
        var answer = new List<byte>();
        var buffer = new byte[4096];
        try
        {
            socket.Send(Framed(data));
            while (FinalHead(answer) is null && answer.Count < 64 * 1024)
            {
                var n = socket.Receive(buffer);
                if (n == 0)
                {
                    break;
                }
                answer.AddRange(buffer.AsSpan(0, n));
            }
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted
            or SocketError.Shutdown or SocketError.TimedOut or SocketError.WouldBlock)
        {
            // refused and closed before all was read, or still waiting for more of the request
            return;
        }
        // the web server's own 505 (a version it does not speak) and 503 (a store that is away) are answers; a 500
        // is a request the server did not expect to meet
        if (FinalHead(answer) is { } head && head.StartsWith("HTTP/1.1 500", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the server answered a client's request with " + head.Split("\r\n")[0]);
        }
    }

    private static readonly byte[] EndOfHead = "\r\n\r\n"u8.ToArray();

    private static byte[] Framed(byte[] data)
    {
        var end = data.AsSpan().IndexOf(EndOfHead);
        if (end < 0)
        {
            return [.. data, .. EndOfHead];
        }
        var head = Encoding.Latin1.GetString(data, 0, end);
        if (head.Contains("transfer-encoding", StringComparison.OrdinalIgnoreCase))
        {
            return data;
        }
        var body = data.AsSpan(end + EndOfHead.Length);
        var lines = head.Split("\r\n").Where(l => !l.StartsWith("content-length", StringComparison.OrdinalIgnoreCase));
        var framed = string.Join("\r\n", lines) + "\r\nContent-Length: " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n";
        return [.. Encoding.Latin1.GetBytes(framed), .. body];
    }

    /// <summary>The head of the first answer that is not an interim 1xx one, once it is whole; null before.</summary>
    private static string? FinalHead(List<byte> answer)
    {
        var text = Encoding.Latin1.GetString(answer.ToArray());
        while (true)
        {
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0)
            {
                return null;
            }
            if (!text.StartsWith("HTTP/1.1 1", StringComparison.Ordinal))
            {
                return text[..end];
            }
            text = text[(end + 4)..];
        }
    }

    private static readonly Lazy<PlaybackPeer> Playback = new(() => new PlaybackPeer());

    private static readonly Lazy<WebClient> Client = new(() => new WebClient(limits: WebLimits.Default with { RequestTimeout = TimeSpan.FromSeconds(5), MaxTextBytes = MaxText }));

    /// <summary>
    /// The input is the whole response to a request of the module; the module's client and every reader of
    /// what it returns must take it or refuse it, within the size caps.
    /// </summary>
    private static void WebResponseTarget(byte[] data)
    {
        var peer = Playback.Value;
        peer.Answer = data;
        WebResponse? response = null;
        try
        {
            response = Block(Client.Value.SendAsync(new WebRequest(HttpMethod.Get, peer.Url + "/api/videoshowcase")));
        }
        catch (Exception ex) when (IsRefusal(ex))
        {
            // the screens show their failure state for any of these
        }
        if (response is not null)
        {
            // every charset the client reads gives at most one character a byte
            if (response.Body.Length > MaxText)
            {
                throw new InvalidOperationException($"a body of {response.Body.Length} characters passed the cap");
            }
            var body = Encoding.UTF8.GetBytes(response.Body);
            if (response.IsSuccess)
            {
                TriviaQuestion(body);
                TriviaVerdict(body);
                RoundsContext(body);
                Catalogue(body);
            }
        }
        try
        {
            var picture = Block(Client.Value.GetBytesAsync(peer.Url + "/media/thumb.png", MaxPictureDownload));
            if (picture.Length > MaxPictureDownload)
            {
                throw new InvalidOperationException($"a download of {picture.Length} bytes passed the cap");
            }
            WebPicture(picture);
        }
        catch (Exception ex) when (IsRefusal(ex))
        {
            // the thumbnail's slot keeps its placeholder
        }
    }

    /// <summary>The client's own refusals: a broken exchange, a response past the limits, an error status.</summary>
    private static bool IsRefusal(Exception ex) => ex is HttpRequestException or IOException or InvalidDataException or TimeoutException;

    /// <summary>Answers every connection with <see cref="Answer"/>, once the request's head is in, then closes.</summary>
    private sealed class PlaybackPeer
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public PlaybackPeer()
        {
            listener.Start();
            var thread = new Thread(Serve) { IsBackground = true, Name = "fuzz playback" };
            thread.Start();
        }

        private volatile byte[] answer = [];

        public byte[] Answer
        {
            get => answer;
            set => answer = value;
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        private void Serve()
        {
            var buffer = new byte[8192];
            while (true)
            {
                using var peer = listener.AcceptSocket();
                peer.ReceiveTimeout = 5_000;
                try
                {
                    var seen = new StringBuilder();
                    int n;
                    while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && (n = peer.Receive(buffer)) > 0)
                    {
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    peer.Send(Answer);
                    peer.Shutdown(SocketShutdown.Both);
                }
                catch (SocketException)
                {
                    // the client gave up first
                }
            }
        }
    }
}
