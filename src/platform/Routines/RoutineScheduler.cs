using System.Collections;
using Cancha.Platform.Core;

namespace Cancha.Platform.Routines;

/// <summary>Keeps every running routine and resumes the due ones at their points of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> running = new();
    private readonly List<Routine> endOfFrame = new();
    private bool inEndOfFramePass;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void DropFinished() => running.RemoveAll(r => !r.IsRunning || r.Owner.IsDestroyed);

    /// <summary>Resumes the routines waiting for seconds, real seconds, the next frame or a condition.</summary>
    internal void ResumeDue()
    {
        var clock = runtime.Clock;
        // routines started during this pass are appended and begin their own waits: walk only the ones there now
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.Owner.IsDestroyed)
            {
                r.IsRunning = false;
                continue;
            }
            var due = r.Current switch
            {
                null or Wait.NextFrameWait => r.YieldFrame < clock.FrameCount,
                Wait.SecondsWait s => r.YieldFrame < clock.FrameCount && (s.Real ? clock.RealTime : clock.Time) >= r.ResumeAt,
                Wait.UntilWait u => SafeCondition(r, u),
                _ => false,
            };
            if (due)
            {
                Advance(r);
            }
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Resumes the routines that wait for the end of the frame (after drawing).</summary>
    internal void ResumeEndOfFrame()
    {
        inEndOfFramePass = true;
        endOfFrame.Clear();
        foreach (var r in running)
        {
            if (r.IsRunning && r.Current is Wait.EndOfFrameWait && !r.Owner.IsDestroyed)
            {
                endOfFrame.Add(r);
            }
        }
        foreach (var r in endOfFrame)
        {
            // a routine that yields the end of the frame again from here waits for the next frame's end
            r.Current = null;
            Advance(r, fromEndOfFrame: true);
        }
        inEndOfFramePass = false;
        running.RemoveAll(r => !r.IsRunning);
    }

    private bool SafeCondition(Routine r, Wait.UntilWait u)
    {
        try
        {
            return u.Condition();
        }
        catch (Exception ex)
        {
            runtime.Log.Exception($"routine of {r.Owner}", ex);
            r.IsRunning = false;
            return false;
        }
    }

    private void Advance(Routine r, bool fromEndOfFrame = false)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            runtime.Log.Exception($"routine of {r.Owner}", ex);
            r.IsRunning = false;
            return;
        }
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        var wait = r.Body.Current as Wait;
        if (r.Body.Current is IEnumerator nested)
        {
            // a nested routine runs on its own and this one waits for it to end
            var inner = Start(r.Owner, nested);
            wait = Wait.For(inner);
        }
        r.Current = wait;
        r.YieldFrame = runtime.Clock.FrameCount;
        if (wait is Wait.SecondsWait s)
        {
            r.ResumeAt = (s.Real ? runtime.Clock.RealTime : runtime.Clock.Time) + s.Duration;
        }
        if (wait is Wait.EndOfFrameWait && (fromEndOfFrame || inEndOfFramePass))
        {
            // mark as due in the next end-of-frame pass, not this one
            r.Current = Wait.EndOfFrame;
        }
    }
}
