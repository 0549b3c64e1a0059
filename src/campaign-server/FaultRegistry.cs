/*
 * Lets a caller script how coming requests of a path are delayed, answered or dropped. Faults
 * enter through Add, directly or from AddFromJson once the JSON has been checked, and wait in a
 * list per path. For a request, ApplyAsync calls Take, which spends one use of the oldest fault,
 * then carries out its waits and any replacement; a false result leaves the response to the
 * caller. The lists are shared between requests and guarded by one lock, held only while they are
 * read or changed and not during the waits.
 */
using System.Text;
using System.Text.Json;

namespace Cancha.CampaignServer;

/// <summary>
/// Faults queued per request path (the path alone, without the query). Each queued fault serves the next
/// <c>count</c> requests of its path, in the order the faults were added.
/// </summary>
public sealed class FaultRegistry
{
    /// <summary>
    /// Read and changed only under gate. Paths match case-sensitively, and a used-up list stays
    /// under its key, so an empty list means the same as no entry.
    /// </summary>
    private readonly Dictionary<string, List<Queued>> byPath = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>
    /// Left counts the uses still to come; it is 1 or more while the entry is queued and changes
    /// only under gate.
    /// </summary>
    private sealed class Queued(Fault fault, int left)
    {
        public Fault Fault { get; } = fault;
        public int Left { get; set; } = left;
    }

    public bool Enabled { get; }

    internal FaultRegistry(bool enabled) => Enabled = enabled;

    public void Add(string path, int count, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        // This is the one check of Enabled: when it is false nothing gets queued, so Take finds
        // nothing and needs no check.
        if (!Enabled)
            throw new InvalidOperationException("fault injection is off; start the campaign server with Faults (--faults)");
        if (!path.StartsWith('/'))
            throw new ArgumentException("a fault path starts with '/'", nameof(path));
        lock (gate)
        {
            if (!byPath.TryGetValue(path, out var queue))
                byPath[path] = queue = new();
            queue.Add(new Queued(fault, count));
        }
    }

    public void Clear()
    {
        lock (gate) byPath.Clear();
    }

    internal Fault? Take(string path)
    {
        lock (gate)
        {
            if (!byPath.TryGetValue(path, out var queue) || queue.Count == 0)
                return null;
            var next = queue[0];
            // With count 2, the first call lowers Left to 1 and keeps the entry, the second
            // reaches 0 and removes it, and the third gets the fault queued behind it.
            if (--next.Left == 0)
                queue.RemoveAt(0);
            return next.Fault;
        }
    }

    /// <summary>Applies the next fault of the request's path. True when the response was replaced.</summary>
    internal async Task<bool> ApplyAsync(HttpContext context)
    {
        var fault = Take(context.Request.Path.Value ?? "/");
        if (fault is null)
            return false;
        // Both waits come before the drop or the answer, so they combine with either. A client
        // that disconnects cancels them with an exception, and the use taken above stays spent.
        if (fault.Delay > TimeSpan.Zero)
            await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
        if (fault.Hold is not null)
            await fault.Hold.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        // Drop wins over Status and Body, which are then ignored.
        if (fault.Drop)
        {
            context.Abort();
            return true;
        }
        // A fault that only waits ends here, and the normal response follows late.
        if (!fault.Replaces)
            return false;
        context.Response.StatusCode = fault.Status ?? StatusCodes.Status200OK;
        if (fault.Body is not null)
        {
            context.Response.ContentType = fault.ContentType;
            await context.Response.WriteAsync(fault.Body, Encoding.UTF8, context.RequestAborted).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>
    /// The HTTP form of <see cref="Add"/>: {"path": "/api/v2/context", "count": 1, "delayMs": 0, "status": 500,
    /// "body": "…", "contentType": "…", "drop": false}. Gives an error text, or null when the fault was added.
    /// </summary>
    internal string? AddFromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            return "the fault must be a JSON object";
        if (!e.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || p.GetString() is not { } path
            || !path.StartsWith('/'))
            return "path must be a string that starts with '/'";
        var count = 1;
        if (e.TryGetProperty("count", out var c) && (!c.TryGetInt32(out count) || count < 1))
            return "count must be a whole number of 1 or more";
        // Each valid property below makes a changed copy, so omitted ones keep the defaults of
        // Fault.
        var fault = new Fault();
        if (e.TryGetProperty("delayMs", out var d))
        {
            if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out var ms) || ms < 0)
                return "delayMs must be a whole number of 0 or more";
            fault = fault with { Delay = TimeSpan.FromMilliseconds(ms) };
        }
        if (e.TryGetProperty("status", out var s))
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out var status) || status is < 100 or > 599)
                return "status must be an HTTP status from 100 to 599";
            fault = fault with { Status = status };
        }
        if (e.TryGetProperty("body", out var b))
        {
            if (b.ValueKind != JsonValueKind.String)
                return "body must be a string";
            fault = fault with { Body = b.GetString() };
        }
        if (e.TryGetProperty("contentType", out var t))
        {
            if (t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
                return "contentType must be a non-empty string";
            fault = fault with { ContentType = t.GetString()! };
        }
        if (e.TryGetProperty("drop", out var dr))
        {
            if (dr.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return "drop must be true or false";
            fault = fault with { Drop = dr.GetBoolean() };
        }
        // Reached only when all checks passed, so a rejected object queues nothing. With Enabled
        // false, Add throws instead of an error text being returned.
        Add(path, count, fault);
        return null;
    }
}
