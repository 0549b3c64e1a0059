using Cancha.PenaltyReplay;

namespace Cancha.CampaignServer;

/// <summary>
/// Replays matches on their own threads, at most as many at once as it has slots; the rest wait their turn for
/// a set time. A replay is CPU work of tens of milliseconds, so it keeps off the request threads.
/// </summary>
internal sealed class ReplayPool(int slots, TimeSpan queueTimeout, TimeSpan cpuBudget) : IDisposable
{
    private readonly SemaphoreSlim free = new(slots, slots);

    /// <summary>The replay's outcome, or null when no slot came free in time.</summary>
    public async Task<ReplayOutcome?> ReplayAsync(string recording, int seed, CancellationToken ct)
    {
        if (!await free.WaitAsync(queueTimeout, ct).ConfigureAwait(false))
            return null;
        return await RunAsync(recording, seed).ConfigureAwait(false);
    }

    private async Task<ReplayOutcome> RunAsync(string recording, int seed)
    {
        try
        {
            return await Task.Factory.StartNew(() => PenaltyReplayer.Replay(recording, seed, cpuBudget),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
        }
        finally
        {
            free.Release();
        }
    }

    /// <summary>Takes a slot as a replay would, until disposed (to see what a full pool answers).</summary>
    internal async Task<IDisposable> HoldAsync()
    {
        await free.WaitAsync().ConfigureAwait(false);
        return new Held(free);
    }

    private sealed class Held(SemaphoreSlim free) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
                free.Release();
        }
    }

    public void Dispose() => free.Dispose();
}
