namespace Cancha.CampaignServer;

/// <summary>
/// A response held back at the server until <see cref="Release"/>: a test makes the server as slow as it needs,
/// exactly up to the moment it chooses, without waiting any real time.
/// </summary>
public sealed class ResponseHold
{
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int held;

    /// <summary>Ends when a request arrived and is being held.</summary>
    public Task Reached => reached.Task;

    /// <summary>How many requests have come to the hold so far.</summary>
    public int Held => Volatile.Read(ref held);

    public void Release() => released.TrySetResult();

    internal Task WaitAsync(CancellationToken aborted)
    {
        Interlocked.Increment(ref held);
        reached.TrySetResult();
        return released.Task.WaitAsync(aborted);
    }
}
