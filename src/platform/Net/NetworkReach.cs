using System.Net;
using System.Net.Sockets;

namespace Cancha.Platform.Net;

/// <summary>
/// How far the program may reach over the network: anywhere, or (offline, for kiosks and tests) only this
/// machine. Offline, nothing is asked of a name service either: only "localhost" and loopback addresses.
/// </summary>
public sealed class NetworkReach
{
    public bool LoopbackOnly { get; init; }

    /// <summary>Whether a host name or address is this machine's own, told without asking a name service.</summary>
    public static bool IsLoopbackHost(string host)
    {
        var h = host.Trim('[', ']');
        return string.Equals(h, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>Whether a path or URL may be opened: files always, URLs on this machine always, other URLs unless loopback only.</summary>
    public bool Allows(string location)
    {
        if (!LoopbackOnly || !Uri.TryCreate(location, UriKind.Absolute, out var uri) || uri.IsFile || location.StartsWith('/'))
        {
            return true;
        }
        return IsLoopbackHost(uri.Host);
    }

    /// <summary>
    /// An HTTP handler that connects to loopback addresses only and refuses every other host as a connection
    /// error. With <paramref name="limits"/> it is fit for a <see cref="WebClient"/>: its connect time-out and
    /// redirects, and no decompression of its own (the client counts what it inflates).
    /// </summary>
    public static SocketsHttpHandler LoopbackOnlyHandler(WebLimits? limits = null) => new()
    {
        UseProxy = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = limits?.MaxRedirects ?? 5,
        ConnectTimeout = limits?.ConnectTimeout ?? TimeSpan.FromSeconds(10),
        AutomaticDecompression = limits is null ? DecompressionMethods.All : DecompressionMethods.None,
        ConnectCallback = async (context, ct) =>
        {
            var host = context.DnsEndPoint.Host;
            if (!IsLoopbackHost(host))
            {
                throw new HttpRequestException(HttpRequestError.ConnectionError, $"offline: {host} is beyond this machine");
            }
            var address = IPAddress.TryParse(host.Trim('[', ']'), out var ip) ? ip : IPAddress.Loopback;
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), ct).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
