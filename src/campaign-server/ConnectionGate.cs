using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Cancha.CampaignServer;

/// <summary>
/// Holds the open connections to a limit well under the process's open-file limit: one more is answered 503
/// at once and closed, so a storm of idle connections never takes the descriptors the server needs.
/// </summary>
internal sealed class ConnectionGate(int limit, RefusalLog refusals)
{
    private static readonly byte[] Busy = Response();
    private int open;

    public int Limit => limit;

    /// <summary>The connections open now.</summary>
    public int Open => Volatile.Read(ref open);

    public ConnectionDelegate Around(ConnectionDelegate next) => async connection =>
    {
        try
        {
            if (Interlocked.Increment(ref open) > limit)
            {
                refusals.Count("503 connection limit");
                try
                {
                    await connection.Transport.Output.WriteAsync(Busy).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or InvalidOperationException)
                {
                    // the client has gone already
                }
                return;
            }
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    };

    private static byte[] Response()
    {
        var body = Payloads.Error("too_many_connections", "the server holds as many connections as it takes; try again soon");
        var head = $"HTTP/1.1 503 Service Unavailable\r\nRetry-After: 1\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    /// <summary>
    /// The process's open-file limit as the kernel holds it now (the runtime raises the soft limit to the hard
    /// one at start); null where /proc does not say.
    /// </summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                // "Max open files            1048576              1048576              files"
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], System.Globalization.CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Half the open-file limit (the rest is for the store, the media files and the runtime), at most 20,000.</summary>
    public static int DefaultLimit(long? openFiles) =>
        openFiles is { } n ? (int)Math.Clamp(n / 2, 16, 20_000) : 4_096;
}
