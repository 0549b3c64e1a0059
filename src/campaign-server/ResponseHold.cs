namespace Cancha.CampaignServer;

/// <summary>
/// A response held back at the server until <see cref="Release"/>: a test makes the server as slow as it needs,
/// exactly up to the moment it chooses, without waiting any real time.
/// </summary>
public sealed class ResponseHold
{
    private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends when a request arrived and is being held.</summary>
    public Task Reached => reached.Task;

    public void Release() => released.TrySetResult();

    internal Task WaitAsync(CancellationToken aborted)
    {
        reached.TrySetResult();
        return released.Task.WaitAsync(aborted);
    }
}
