/*
 * Counts seconds on a stopwatch started when the object is constructed.
 */
namespace Cancha.Platform.Timing;

public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
