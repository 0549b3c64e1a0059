using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Cancha.CampaignServer;

/// <summary>
/// Holds the open connections to a limit well under the process's open-file limit, so a storm of idle
/// connections never takes the descriptors the server needs. At the limit a new connection pushes out the
/// longest idle one (no request in flight), so clients that ask for something are served while idle ones
/// wait; only when every connection is busy is the new one answered 503 at once and closed.
/// </summary>
internal sealed class ConnectionGate(int limit, RefusalLog refusals)
{
    // idle connections looked at for the longest idle one: enough to find an idle one, bounded under a storm
    private const int EvictionScan = 256;
    // a connection this new has not had the time to send its request: it is not pushed out for one
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);
    private static readonly byte[] Busy = Response();
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private int open;

    public int Limit => limit;

    /// <summary>The connections open now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>A connection as the gate sees it, also one of its features, so its requests can say when they start and end.</summary>
    internal sealed class Entry(ConnectionContext connection)
    {
        private int requests;
        private int evicted;

        public ConnectionContext Connection { get; } = connection;
        public long Opened { get; } = Stopwatch.GetTimestamp();
        public long IdleSince { get; private set; } = Stopwatch.GetTimestamp();
        public bool Idle => Volatile.Read(ref requests) == 0 && Volatile.Read(ref evicted) == 0;

        public void RequestStarted() => Interlocked.Increment(ref requests);

        public void RequestEnded()
        {
            IdleSince = Stopwatch.GetTimestamp();
            Interlocked.Decrement(ref requests);
        }

        public bool Evict()
        {
            if (Volatile.Read(ref requests) != 0 || Interlocked.Exchange(ref evicted, 1) != 0) return false;
            Connection.Abort(new ConnectionAbortedException("idle at the connection limit"));
            return true;
        }
    }

    public ConnectionDelegate Around(ConnectionDelegate next) => async connection =>
    {
        RaisePeak();
        try
        {
            if (Interlocked.Increment(ref open) > limit && !EvictIdle())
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
            var entry = new Entry(connection);
            connection.Features.Set(entry);
            entries[connection.ConnectionId] = entry;
            try
            {
                await next(connection).ConfigureAwait(false);
            }
            finally
            {
                entries.TryRemove(connection.ConnectionId, out _);
            }
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    };

    // the most connections open at once since the memory was last given back
    private int peak;
    // long ago: the first storm's memory goes back as soon as it has passed
    private long lastReturn = Stopwatch.GetTimestamp() - Stopwatch.Frequency * 60;

    private void RaisePeak()
    {
        var now = Volatile.Read(ref open) + 1;
        int seen;
        while (now > (seen = Volatile.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
    }

    /// <summary>
    /// After a storm of connections has passed (far fewer open than at its peak, and the peak large), gives the
    /// memory their buffers took back to the system: without it the heap keeps its size until some later
    /// collection, which a quiet server may not need for hours.
    /// </summary>
    public void ReturnMemoryAfterStorm()
    {
        var (now, top) = (Open, Volatile.Read(ref peak));
        if (top < StormSize || now > top / 4 || Stopwatch.GetElapsedTime(lastReturn) < TimeSpan.FromSeconds(10)) return;
        Interlocked.Exchange(ref peak, now);
        lastReturn = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Connections at once that count as a storm.</summary>
    internal const int StormSize = 1_000;

    /// <summary>Closes the longest idle of some connections; false when none of them is idle.</summary>
    private bool EvictIdle()
    {
        for (var tries = 0; tries < 3; tries++)
        {
            Entry? oldest = null;
            var looked = 0;
            foreach (var (_, e) in entries)
            {
                if (!e.Idle || Stopwatch.GetElapsedTime(e.Opened) < Grace) continue;
                if (oldest is null || e.IdleSince < oldest.IdleSince)
                    oldest = e;
                if (++looked == EvictionScan) break;
            }
            if (oldest is null) return false;
            if (oldest.Evict())
            {
                refusals.Count("idle connection closed at the connection limit");
                return true;
            }
        }
        return false;
    }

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
