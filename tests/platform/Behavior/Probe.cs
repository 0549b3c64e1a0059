using System.Collections;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;

namespace Cancha.Platform.Tests.Behavior;

/// <summary>Writes every step it gets into a shared journal, with the frame number.</summary>
public sealed class Probe : Component
{
    /// <summary>A shared journal; not a plain list, since copies get their own lists.</summary>
    public Journal? Journal { get; set; }
    public string Label { get; set; } = "probe";
    public Action<Probe>? FrameStep { get; set; }
    public Action<Probe>? StartStep { get; set; }

    private void Note(string step) => Journal?.Add($"{Clock.FrameCount}:{Label}:{step}");

    public override void OnCreated() => Note("created");

    public override void OnStarted()
    {
        Note("started");
        StartStep?.Invoke(this);
    }

    public override void OnFrame()
    {
        Note("frame");
        FrameStep?.Invoke(this);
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
