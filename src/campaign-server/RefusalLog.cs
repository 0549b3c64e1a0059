using System.Collections.Concurrent;
using System.Globalization;

namespace Cancha.CampaignServer;

/// <summary>
/// Counts the requests and connections refused for a limit or an outage, and writes what it counted as one
/// warning a second at most: a flood of slow bodies or idle connections must not become a flood of log lines.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    private readonly ConcurrentDictionary<string, long> counts = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private readonly Timer timer;
    private int pending;

    /// <summary>Also told of each refusal (the metrics), when set.</summary>
    public Action<string>? Counted { get; set; }

    public RefusalLog(Action<string> log)
    {
        this.log = log;
        timer = new Timer(_ => Flush(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>One refusal of a kind such as "413 body too large".</summary>
    public void Count(string kind)
    {
        counts.AddOrUpdate(kind, 1, static (_, n) => n + 1);
        Counted?.Invoke(kind);
        Volatile.Write(ref pending, 1);
    }

    /// <summary>Writes the counts since the last line, if any.</summary>
    public void Flush()
    {
        if (Interlocked.Exchange(ref pending, 0) == 0) return;
        var parts = new List<string>();
        foreach (var kind in counts.Keys.Order(StringComparer.Ordinal))
        {
            if (counts.TryRemove(kind, out var n) && n > 0)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{kind} × {n}"));
        }
        if (parts.Count > 0)
            log("warning: refused: " + string.Join(", ", parts));
    }

    public void Dispose()
    {
        timer.Dispose();
        Flush();
    }
}
