using System.Collections.Concurrent;

namespace Cancha.Platform.Core;

/// <summary>
/// Work handed back to the frame thread: continuations of awaited background work and results of library
/// threads. Drained once a frame; each item runs whole before the next.
/// </summary>
public sealed class FrameQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> items = new();
    private readonly SemaphoreSlim signal = new(0);

    public int Pending => items.Count;

    public void Post(SendOrPostCallback callback, object? state)
    {
        items.Enqueue((callback, state));
        signal.Release();
    }

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>Blocks the caller until something is posted or the time runs out; for runners that idle between frames.</summary>
    public bool WaitForWork(TimeSpan timeout) => !items.IsEmpty || signal.Wait(timeout);

    internal void Drain(Action<Exception> onError)
    {
        // only what was queued before the drain began runs now; work posted meanwhile waits for the next frame
        var n = items.Count;
        for (var i = 0; i < n && items.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
        while (signal.CurrentCount > items.Count && signal.Wait(0))
        {
        }
    }
}
