namespace Cancha.Platform.Timing;

/// <summary>
/// Time is moved by hand: tests and replays add a fixed step per frame, rather than reading the wall clock,
/// so every run sees the same frame steps.
/// </summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}
