using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cancha.Platform.Tests.Net;

/// <summary>
/// A service on loopback that answers every connection with what the test scripts: raw bytes written in parts,
/// with pauses between them, and then a close or a stall. It reads the request's head first, so the client
/// is answered, not cut off.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<int, IEnumerable<Part>> script;
    private int connections;

    /// <summary>One piece of the answer: bytes to write, then a pause; a null pause stalls until the end of the test.</summary>
    public sealed record Part(byte[] Bytes, TimeSpan? PauseAfter);

    public ScriptedPeer(Func<int, IEnumerable<Part>> script)
    {
        this.script = script;
        listener.Start();
        _ = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public int Connections => Volatile.Read(ref connections);

    public static Part Text(string s, TimeSpan? pauseAfter = default) => new(Encoding.UTF8.GetBytes(s), pauseAfter ?? TimeSpan.Zero);

    public static Part Stall => new([], null);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient peer;
            try
            {
                peer = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var n = Interlocked.Increment(ref connections);
            _ = AnswerAsync(peer, n);
        }
    }

    private async Task AnswerAsync(TcpClient peer, int n)
    {
        using (peer)
        {
            try
            {
                var stream = peer.GetStream();
                await ReadHeadAsync(stream);
                foreach (var part in script(n))
                {
                    await stream.WriteAsync(part.Bytes, stop.Token);
                    if (part.PauseAfter is not { } pause)
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                    else if (pause > TimeSpan.Zero)
                    {
                        await Task.Delay(pause, stop.Token);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // the client gave up, or the test ended
            }
        }
    }

    private async Task ReadHeadAsync(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var buffer = new byte[4096];
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, stop.Token);
            if (read == 0)
            {
                return;
            }
            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
