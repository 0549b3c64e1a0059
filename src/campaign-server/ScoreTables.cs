using System.Collections.Concurrent;

namespace Cancha.CampaignServer;

/// <summary>
/// The tables as the reads serve them: each table (game, period, club) read whole from the store into memory and
/// kept for a while, so a read is a look-up, however many entries the table has. A table older than its age is
/// read again in the background while the old one still serves (up to twice the age); only then does a read
/// wait for the store. A scored match's own answer counts its rank in the store, so the player's result is always exact.
/// </summary>
internal sealed class ScoreTables(TimeProvider time, TimeSpan maxAge)
{
    private readonly ConcurrentDictionary<(string Game, string Period, string? Club), Slot> slots = new();

    /// <summary>The table, no older than the age unless a newer read is on its way.</summary>
    public async ValueTask<Snapshot> GetAsync(string game, string period, string? club, Func<CancellationToken, ValueTask<IReadOnlyList<TableRow>>> read)
    {
        var slot = slots.GetOrAdd((game, period, club), _ => new Slot());
        var current = slot.Current;
        if (current is not null && time.GetUtcNow() - current.At < maxAge)
            return current;
        Task<Snapshot> loading;
        lock (slot)
        {
            loading = slot.Loading ??= Load(slot, read);
        }
        // the old table serves while the new one is read, unless it is older than twice the age
        return current is not null && time.GetUtcNow() - current.At < 2 * maxAge ? current : await loading.ConfigureAwait(false);
    }

    private async Task<Snapshot> Load(Slot slot, Func<CancellationToken, ValueTask<IReadOnlyList<TableRow>>> read)
    {
        // off the caller's path: a request that only started the read does not wait for it
        await Task.Yield();
        try
        {
            var at = time.GetUtcNow();
            var rows = await read(CancellationToken.None).ConfigureAwait(false);
            var snapshot = new Snapshot(rows, at);
            slot.Current = snapshot;
            return snapshot;
        }
        finally
        {
            lock (slot)
            {
                slot.Loading = null;
            }
        }
    }

    private sealed class Slot
    {
        public volatile Snapshot? Current;
        public Task<Snapshot>? Loading;
    }

    /// <summary>A table as read at one moment, with where each user's best entry stands.</summary>
    internal sealed class Snapshot
    {
        private readonly Dictionary<UInt128, int> firstIndex;

        public Snapshot(IReadOnlyList<TableRow> rows, DateTimeOffset at)
        {
            Rows = rows;
            At = at;
            firstIndex = new Dictionary<UInt128, int>(rows.Count);
            for (var i = 0; i < rows.Count; i++)
                firstIndex.TryAdd(rows[i].Who, i);
        }

        public IReadOnlyList<TableRow> Rows { get; }
        public DateTimeOffset At { get; }

        /// <summary>The first <paramref name="limit"/> (at most <see cref="TableRow.Named"/>) and the caller's own entry, named by the caller.</summary>
        public Standing Standing(int limit, string tokenHash)
        {
            limit = Math.Min(limit, TableRow.Named);
            var top = new List<ScoreEntry>(Math.Min(limit, Rows.Count));
            for (var i = 0; i < limit && i < Rows.Count; i++)
                top.Add(new ScoreEntry(i + 1, Rows[i].Name ?? "", Rows[i].Club, Rows[i].Score));
            ScoreEntry? own = firstIndex.TryGetValue(TableRow.WhoOf(tokenHash), out var at) ? new ScoreEntry(at + 1, "", Rows[at].Club, Rows[at].Score) : null;
            return new Standing(top, own, Rows.Count);
        }
    }
}
