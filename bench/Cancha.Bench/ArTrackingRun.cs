using System.Diagnostics;
using Cancha.ArTracking;
using Cancha.ArTracking.Tests;
using OpenCvSharp;

namespace Cancha.Bench;

/// <summary>
/// A whole run over the tracker's test clips (decoded by ffmpeg, every picture tracked in order on this
/// thread): time per picture (median, p99), detection rate where at least 90% of the target is visible,
/// false positives while it is not shown, and the corner error against the clips' truth.
/// dotnet run -c Release --project bench/Cancha.Bench -- ar-track
/// </summary>
public static class ArTrackingRun
{
    public static int Run()
    {
        foreach (var name in new[] { ClipTruth.Course, ClipTruth.Visit, ClipTruth.Impostors })
        {
            Report(name);
        }
        return 0;
    }

    /// <summary>Every picture of a clip, grey, as ffmpeg decodes it.</summary>
    internal static IEnumerable<Mat> Pictures(string clip, int w, int h)
    {
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "gray", "-"])
        {
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("ffmpeg did not start");
        var stream = ffmpeg.StandardOutput.BaseStream;
        var buffer = new byte[w * h];
        while (true)
        {
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    ffmpeg.WaitForExit();
                    yield break;
                }
                read += n;
            }
            var m = new Mat(h, w, MatType.CV_8UC1);
            System.Runtime.InteropServices.Marshal.Copy(buffer, 0, m.Data, buffer.Length);
            yield return m;
        }
    }

    private static void Report(string name)
    {
        var truth = ClipTruth.Load(name);
        var size = name.Split('-')[^1].Split('x');
        var (w, h) = (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        _ = new OpenCvTrackerFactory().Unavailable;
        using var reference = OpenCvTrackerFactory.LoadReference(ClipTruth.TargetPicture());
        using var tracker = new OpenCvTargetTracker(reference, 60, null);
        var times = new List<double>();
        var detectTimes = new List<double>();
        int visible = 0, found = 0, absent = 0, falsePositives = 0;
        var errors = new List<double>();
        foreach (var picture in Pictures(ClipTruth.Clip(name), w, h))
        {
            using var _ = picture;
            var t0 = Stopwatch.GetTimestamp();
            var r = tracker.TrackNow(picture);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            if (r.Detected)
            {
                detectTimes.Add(ms);
            }
            var frame = truth[times.Count - 1];
            if (r.Detected && Environment.GetEnvironmentVariable("AR_DEBUG") is not null)
            {
                Console.WriteLine($"  detection at {frame.Number} ({frame.Picture} {frame.Visible:0.00}): likeness {tracker.LastLikeness:0.00}, tracked {r.Tracked}");
            }
            if (frame.Picture == "target" && frame.Visible >= 0.9)
            {
                visible++;
                if (r.Tracked)
                {
                    found++;
                    errors.Add(ClipTruth.CornerError([.. r.Corners.Select(c => new System.Numerics.Vector2(c.X, c.Y))], frame.Corners));
                }
            }
            else if (frame.Picture != "target" || frame.Visible == 0)
            {
                absent++;
                falsePositives += r.Tracked ? 1 : 0;
                if (r.Tracked && Environment.GetEnvironmentVariable("AR_DEBUG") is not null)
                {
                    Console.WriteLine($"  false positive at {frame.Number} ({frame.Picture}): inliers {r.Inliers} of {r.Matches}, detected {r.Detected}, corners {string.Join(" ", r.Corners)}");
                }
            }
        }
        Console.WriteLine($"{name}: {times.Count} pictures; per picture median {Percentile(times, 0.5):0.0} ms, p99 {Percentile(times, 0.99):0.0} ms (detections: median {Percentile(detectTimes, 0.5):0.0} ms)");
        if (visible > 0)
        {
            Console.WriteLine($"  found in {found} of {visible} pictures with >= 90% of the target visible ({100.0 * found / visible:0.0}%), median corner error {Percentile(errors, 0.5):0.00} px");
        }
        Console.WriteLine($"  false positives: {falsePositives} of {absent} pictures without the target");
    }

    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }
}
