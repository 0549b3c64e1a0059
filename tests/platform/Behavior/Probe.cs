using System.Collections;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;

namespace Cancha.Platform.Tests.Behavior;

/// <summary>Writes every step it gets into a shared journal, with the frame number.</summary>
public sealed class Probe : Component
{
    /// <summary>A shared journal; not a plain list, since copies get their own lists.</summary>
    public Journal? journal;
    public string label = "probe";
    public Action<Probe>? onFrame;
    public Action<Probe>? onStarted;

    private void Note(string step) => journal?.Add($"{Clock.FrameCount}:{label}:{step}");

    public override void OnCreated() => Note("created");

    public override void OnStarted()
    {
        Note("started");
        onStarted?.Invoke(this);
    }

    public override void OnFrame()
    {
        Note("frame");
        onFrame?.Invoke(this);
    }

    public override void OnPhysicsStep() => Note("physics");

    public override void OnAfterFrame() => Note("after");

    public override void OnDestroyed() => Note("destroyed");

    public IEnumerator EndOfFrameOnce()
    {
        yield return Wait.EndOfFrame;
        Note("end-of-frame");
    }
}

public sealed class Journal : List<string>
{
}
