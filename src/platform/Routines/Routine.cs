using System.Collections;
using Cancha.Platform.Core;

namespace Cancha.Platform.Routines;

/// <summary>A running timed routine: an iterator that yields <see cref="Wait"/>s, resumed by the runtime on the frame thread.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    public bool IsRunning { get; internal set; } = true;

    internal Wait? Current { get; set; }

    internal long YieldFrame { get; set; }

    internal double ResumeAt { get; set; }

    public void Stop() => IsRunning = false;
}
