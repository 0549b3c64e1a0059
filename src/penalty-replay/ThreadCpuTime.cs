using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cancha.PenaltyReplay;

/// <summary>
/// CPU time used by the calling thread, so a replay's budget counts its own work and not the time it waited
/// for a CPU on a busy machine. Where the thread clock cannot be read, elapsed time stands in.
/// </summary>
internal static partial class ThreadCpuTime
{
    private const int ClockThreadCpuTimeId = 3;
    private static readonly bool Available = OperatingSystem.IsLinux() && TryRead(out _);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool TryRead(out TimeSpan time)
    {
        try
        {
            if (ClockGetTime(ClockThreadCpuTimeId, out var t) == 0)
            {
                time = TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        time = default;
        return false;
    }

    /// <summary>A clock that starts now: the thread's CPU time, or elapsed time where that cannot be read.</summary>
    public static Func<TimeSpan> Start()
    {
        if (Available && TryRead(out var start))
        {
            return () => TryRead(out var now) ? now - start : TimeSpan.Zero;
        }
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }
}
