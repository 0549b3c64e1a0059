namespace Cancha.Platform.Core;

/// <summary>
/// The frame thread's synchronization context: an awaited task resumes as one step of the frame loop, so
/// component code can await an HTTP call and go on on the frame thread without locks.
/// </summary>
public sealed class FrameSynchronizationContext(FrameQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the frame thread never blocks on itself");

    public override SynchronizationContext CreateCopy() => this;
}
