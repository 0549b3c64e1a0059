namespace Cancha.Platform.Timing;

/// <summary>
/// The engine's clock. Every component asks it for time; nothing in the engine reads wall time directly.
/// </summary>
public sealed class Clock
{
    private readonly ITimeSource source;
    private double lastReal;
    private bool inPhysicsStep;

    public Clock(ITimeSource source)
    {
        this.source = source;
        lastReal = source.Now;
    }

    /// <summary>Game time: the sum of the capped frame steps.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the clock was made, never capped.</summary>
    public double RealTime { get; private set; }

    /// <summary>The step of this frame (capped at <see cref="MaxFrameStep"/>), or the physics step inside a physics step.</summary>
    public float DeltaTime => inPhysicsStep ? PhysicsStep : FrameStep;

    public float FrameStep { get; private set; }

    public float RealFrameStep { get; private set; }

    /// <summary>Fixed duration of one physics step.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>Longest frame step: a stalled frame never advances game time (and physics) by more.</summary>
    public float MaxFrameStep { get; set; } = 1f / 3f;

    public long FrameCount { get; private set; }

    /// <summary>Game time stands still (a paused match): frame steps are 0, real time goes on.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// When set, gives the step of each frame in place of the real time passed (a replay of recorded frames);
    /// a null answer means the real step. Asked once per frame, before the frame's work.
    /// </summary>
    public Func<float?>? StepSource { get; set; }

    internal void BeginFrame()
    {
        var now = source.Now;
        var real = Math.Max(0, now - lastReal);
        lastReal = now;
        RealTime += real;
        RealFrameStep = (float)real;
        var step = StepSource?.Invoke() ?? real;
        FrameStep = Paused ? 0 : (float)Math.Min(Math.Max(0, step), MaxFrameStep);
        Time += FrameStep;
        FrameCount++;
    }

    internal void EnterPhysicsStep(bool inside) => inPhysicsStep = inside;
}
