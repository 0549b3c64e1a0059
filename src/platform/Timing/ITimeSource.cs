namespace Cancha.Platform.Timing;

/// <summary>Where the clock gets real elapsed time from: the wall clock in the program, a manual one in tests.</summary>
public interface ITimeSource
{
    /// <summary>Seconds of real time since the source was made; only ever grows.</summary>
    double Now { get; }
}
