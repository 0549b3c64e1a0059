namespace Cancha.Platform.Ar;

/// <summary>
/// The One Euro low-pass filter of a value sampled at uneven times: a low cut-off while the value rests, so
/// its jitter is smoothed away, rising with its speed, so a quick move is followed without lag.
/// </summary>
public sealed class OneEuroFilter
{
    private double previous;
    private double previousSpeed;
    private bool started;

    /// <param name="minCutoff">Cut-off frequency at rest, in hertz: lower is steadier.</param>
    /// <param name="beta">How much the cut-off rises per unit of speed: higher follows quick moves sooner.</param>
    /// <param name="speedCutoff">Cut-off of the speed estimate itself, in hertz.</param>
    public OneEuroFilter(double minCutoff = 1.0, double beta = 0.5, double speedCutoff = 1.0)
    {
        MinCutoff = minCutoff;
        Beta = beta;
        SpeedCutoff = speedCutoff;
    }

    public double MinCutoff { get; }

    public double Beta { get; }

    public double SpeedCutoff { get; }

    /// <summary>The filtered value for a sample taken <paramref name="seconds"/> after the previous one.</summary>
    public double Filter(double value, double seconds)
    {
        if (!started || !double.IsFinite(previous))
        {
            started = true;
            previous = value;
            previousSpeed = 0;
            return value;
        }
        var dt = seconds > 1e-6 ? seconds : 1e-6;
        var speed = Smooth(previousSpeed, (value - previous) / dt, Alpha(SpeedCutoff, dt));
        var cutoff = MinCutoff + (Beta * Math.Abs(speed));
        previous = Smooth(previous, value, Alpha(cutoff, dt));
        previousSpeed = speed;
        return previous;
    }

    public void Reset() => started = false;

    /// <summary>The smoothing factor of a first-order low pass of that cut-off over a step of <paramref name="dt"/>.</summary>
    public static double Alpha(double cutoff, double dt)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + (tau / dt));
    }

    private static double Smooth(double from, double to, double alpha) => from + (alpha * (to - from));
}
