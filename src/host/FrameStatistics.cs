using System.Diagnostics;

namespace Cancha.Host;

/// <summary>
/// Frame rate, processor time per frame and resident memory since the main scene's first frame, written to
/// the debug log on exit so a run with <c>--frames</c> can be compared with another; also what the managed
/// heap took per frame and the collections it cost, since a frame that allocates makes the collector run.
/// </summary>
internal sealed class FrameStatistics
{
    /// <summary>A frame longer than this is counted as slow (a stall a user sees).</summary>
    public const double SlowFrameMs = 50;

    private readonly Stopwatch wall = new();
    private TimeSpan cpuAtStart;
    private long allocatedAtStart;
    private int collectionsAtStart;
    private long frames;
    private double lastFrameEnd;
    private double longest;
    private int slow;

    // frames around a selfie capture: the one that took it and the one after, which picks its pixels up
    private int captureFramesLeft;
    private int captureFrames;
    private double longestCaptureFrame;
    private int slowCaptureFrames;

    /// <summary>A capture was taken in the frame now running (a debug log line said so).</summary>
    public void CaptureSeen() => captureFramesLeft = 2;

    public void Start()
    {
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        allocatedAtStart = GC.GetTotalAllocatedBytes();
        collectionsAtStart = GC.CollectionCount(0);
        wall.Restart();
        lastFrameEnd = 0;
    }

    public void Count()
    {
        frames++;
        var now = wall.Elapsed.TotalMilliseconds;
        var frame = now - lastFrameEnd;
        lastFrameEnd = now;
        longest = Math.Max(longest, frame);
        if (frame > SlowFrameMs)
        {
            slow++;
        }
        if (captureFramesLeft > 0)
        {
            captureFramesLeft--;
            captureFrames++;
            longestCaptureFrame = Math.Max(longestCaptureFrame, frame);
            slowCaptureFrames += frame > SlowFrameMs ? 1 : 0;
        }
    }

    public string? Summary()
    {
        if (!wall.IsRunning || frames == 0)
        {
            return null;
        }
        wall.Stop();
        using var self = Process.GetCurrentProcess();
        var cpu = (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds;
        var ms = wall.Elapsed.TotalMilliseconds;
        var allocated = (GC.GetTotalAllocatedBytes() - allocatedAtStart) / 1024.0 / frames;
        var collections = GC.CollectionCount(0) - collectionsAtStart;
        var captures = captureFrames == 0 ? "" : FormattableString.Invariant(
            $", frames around captures {captureFrames}: longest {longestCaptureFrame:0.0} ms, {slowCaptureFrames} over {SlowFrameMs:0} ms");
        return FormattableString.Invariant(
            $"frame statistics: {frames} frames in {ms:0} ms ({frames * 1000 / ms:0.0} fps), CPU {cpu / frames:0.00} ms a frame, longest frame {longest:0.0} ms, {slow} over {SlowFrameMs:0} ms, resident memory {self.WorkingSet64 / (1024.0 * 1024):0} MB{captures}, managed allocation {allocated:0.0} KB a frame, {collections} collections");
    }
}
