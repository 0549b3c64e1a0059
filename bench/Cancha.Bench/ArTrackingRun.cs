/*
 * Measures the image-target tracker in two ways and prints the results. Report feeds decoded clip
 * pictures straight into a tracker and compares each answer with the clip's recorded truth.
 * FrameThread instead runs a headless scene with the clip as its camera, once with tracking off
 * and once with it on, and compares frame times. Both reduce their timings through Percentile. The
 * direct reports run before the video library is configured, and the scene runs need that
 * configuration.
 */
using System.Diagnostics;
using Cancha.ArTracking;
using Cancha.ArTracking.Tests;
using Cancha.Module;
using Cancha.Module.Scenes;
using Cancha.Platform.Ar;
using Cancha.Platform.Camera;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;
using OpenCvSharp;

namespace Cancha.Bench;

/// <summary>
/// A whole run over the tracker's test clips (decoded by ffmpeg, every picture tracked in order on this
/// thread): time per picture (median, p99), detection rate where at least 90% of the target is visible,
/// false positives while it is not shown, and the corner error against the clips' truth.
/// dotnet run -c Release --project bench/Cancha.Bench -- ar-track
/// With AR_STRIDE=k only every k-th picture is tracked, as when a busy machine makes the worker skip pictures.
/// </summary>
public static class ArTrackingRun
{
    /// <summary>
    /// The result is 0 whatever was measured: the figures are for reading, and only an exception
    /// makes the run fail.
    /// </summary>
    public static int Run()
    {
        foreach (var name in new[] { ClipTruth.Course, ClipTruth.Visit, ClipTruth.Impostors })
        {
            Report(name);
        }
        // Has to come before the first video backend is created in Frames. The dummy audio output
        // keeps the clips' sound off the machine's audio device.
        VlcLibrary.Configure([.. VlcLibrary.DefaultOptions, "--aout=dummy"]);
        foreach (var name in new[] { ClipTruth.Course, ClipTruth.Visit })
        {
            FrameThread(name, 8);
        }
        return 0;
    }

    /// <summary>
    /// The frame thread's share: the clip as the camera of a home AR view at 60 frames a second, the view's
    /// own step timed between two probes, and whole frames against the same runtime with the stand-in.
    /// </summary>
    private static void FrameThread(string name, int seconds)
    {
        // Only the whole-frame times of this run are compared; the view's own step is reported
        // from the tracking run alone.
        var withStandIn = Frames(name, seconds, track: false, out _);
        var withTracker = Frames(name, seconds, track: true, out var view);
        Console.WriteLine($"{name} as the camera, {seconds} s at 60 fps: whole frame median {Percentile(withStandIn, 0.5):0.000} ms with the stand-in, {Percentile(withTracker, 0.5):0.000} ms tracking ({Percentile(withTracker, 0.5) / Percentile(withStandIn, 0.5):0.00}x)");
        Console.WriteLine($"  the AR view's own step: median {Percentile(view, 0.5):0.000} ms, p99 {Percentile(view, 0.99):0.000} ms");
    }

    /// <summary>
    /// Plays the clip through a fresh runtime for the given number of seconds and returns the
    /// milliseconds of each whole frame; viewSteps gets the view's share of the same frames, index
    /// for index.
    /// </summary>
    private static List<double> Frames(string name, int seconds, bool track, out List<double> viewSteps)
    {
        using var runner = new HeadlessRunner(frameStep: 1f / 60);
        var rt = runner.Runtime;
        var clip = ClipTruth.Clip(name);
        rt.Services.Set<IVideoBackend>(new VlcVideoBackend());
        // The assets folder is taken as two levels above the target picture, so the runtime and
        // the direct reports use the same picture.
        var settings = new ModuleSettings { ArTrack = track, Camera = clip, AssetsFolder = Path.GetDirectoryName(Path.GetDirectoryName(ClipTruth.TargetPicture()))! };
        rt.Services.Set(settings);
        rt.Services.Set<ICameraService>(new CameraService(rt, new CameraProvider(rt, clip)));
        rt.Services.Set<IImageTargetTrackerFactory>(new OpenCvTrackerFactory());
        // These two are never added to the scene; they only hold the timestamps that the probes
        // inside the scene write through Into.
        var before = new FrameProbe();
        var after = new FrameProbe();
        HomeArView? view = null;
        rt.RegisterScene(0, new SceneDefinition("ar", scene =>
        {
            var o = scene.Create("ar-camera");
            var tracker = o.Add<ArTracker>();
            // The order of adding matters: this probe stands before the view and the other after
            // it, so the time between them covers the view's step and not the tracker's, which was
            // added earlier.
            o.Add<FrameProbe>(p => p.Into = before);
            view = o.Add<HomeArView>(v =>
            {
                v.Settings = settings;
                v.Tracker = tracker;
            });
            o.Add<FrameProbe>(p => p.Into = after);
        }));
        rt.LoadSceneNow(0);
        if (track)
        {
            // The camera starts only after consent, so the prompt is awaited and answered. Waiting
            // for the first tracked picture then keeps start-up out of the measured frames.
            runner.RunUntil(() => runner.Shown(CameraConsentPrompt.AllowButton) is not null, 10);
            runner.Click(CameraConsentPrompt.AllowButton);
            runner.RunUntil(() => view!.PicturesTracked > 0, 20);
        }
        var frames = new List<double>();
        viewSteps = [];
        var watch = Stopwatch.StartNew();
        // Due times advance from a fixed start by 1/60 s instead of from the end of the last
        // frame, so one slow frame is followed by shorter waits and the average rate holds.
        var next = watch.Elapsed;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            var t0 = Stopwatch.GetTimestamp();
            runner.Step();
            // Taken before the sleep below, so the idle rest of the 16.7 ms is not counted.
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            viewSteps.Add(Stopwatch.GetElapsedTime(before.At, after.At).TotalMilliseconds);
            next += TimeSpan.FromSeconds(1.0 / 60);
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
        return frames;
    }

    /// <summary>Notes when its frame step ran; two of them around a component time its step.</summary>
    private sealed class FrameProbe : Component
    {
        public FrameProbe? Into;

        public long At;

        /// <summary>
        /// A probe without a target notes the time on itself.
        /// </summary>
        public override void OnFrame() => (Into ?? this).At = Stopwatch.GetTimestamp();
    }

    /// <summary>Every picture of a clip, grey, as ffmpeg decodes it.</summary>
    internal static IEnumerable<Mat> Pictures(string clip, int w, int h)
    {
        // Asks for raw grey pictures on standard output: one byte a pixel with no headers, so each
        // picture is exactly w * h bytes and w and h must match the clip.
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
                // A pipe may hand over less than was asked for, so reading goes on until the
                // picture is full. At the end of the stream a partly filled picture is dropped.
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0)
                {
                    ffmpeg.WaitForExit();
                    yield break;
                }
                read += n;
            }
            // Each picture gets a Mat of its own, which the caller must dispose; the buffer is
            // reused for the next one.
            var m = new Mat(h, w, MatType.CV_8UC1);
            System.Runtime.InteropServices.Marshal.Copy(buffer, 0, m.Data, buffer.Length);
            yield return m;
        }
    }

    private static void Report(string name)
    {
        var truth = ClipTruth.Load(name);
        // The picture size is read from the clip's name: one ending in -640x480 gives w = 640 and
        // h = 480.
        var size = name.Split('-')[^1].Split('x');
        var (w, h) = (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        _ = new OpenCvTrackerFactory().Unavailable;
        using var reference = OpenCvTrackerFactory.LoadReference(ClipTruth.TargetPicture());
        using var tracker = new OpenCvTargetTracker(reference, 60, null);
        var times = new List<double>();
        var detectTimes = new List<double>();
        var followTimes = new List<double>();
        int visible = 0, found = 0, absent = 0, falsePositives = 0;
        var errors = new List<double>();
        // Unset or not a number means 1, so each picture is tracked.
        var stride = int.TryParse(Environment.GetEnvironmentVariable("AR_STRIDE"), out var k) ? k : 1;
        var index = -1;
        foreach (var picture in Pictures(ClipTruth.Clip(name), w, h))
        {
            using var _ = picture;
            // The index also counts skipped pictures, which keeps it in step with the truth. With
            // a stride of 3, pictures 0, 3 and 6 are tracked and compared with entries 0, 3 and 6.
            if (++index % stride != 0)
            {
                continue;
            }
            // The clock starts once the picture is decoded, so only the tracker's work is timed.
            var t0 = Stopwatch.GetTimestamp();
            var r = tracker.TrackNow(picture);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            (r.Detected ? detectTimes : followTimes).Add(ms);
            var frame = truth[index];
            // A target that is partly shown, say 50% visible, falls in neither group: missing it
            // is no failure and finding it is no false positive.
            if (frame.Picture == "target" && frame.Visible >= 0.9)
            {
                visible++;
                if (r.Tracked)
                {
                    found++;
                    // Only found pictures have an error, so the median says nothing about the
                    // missed ones.
                    errors.Add(ClipTruth.CornerError([.. r.Corners.Select(c => new System.Numerics.Vector2(c.X, c.Y))], frame.Corners));
                }
            }
            else if (frame.Picture != "target" || frame.Visible == 0)
            {
                absent++;
                falsePositives += r.Tracked ? 1 : 0;
            }
        }
        Console.WriteLine($"{name}: {times.Count} pictures; per picture median {Percentile(times, 0.5):0.0} ms, p99 {Percentile(times, 0.99):0.0} ms (following: median {Percentile(followTimes, 0.5):0.0} ms over {followTimes.Count}; detections: median {Percentile(detectTimes, 0.5):0.0} ms, p99 {Percentile(detectTimes, 0.99):0.0} ms over {detectTimes.Count})");
        if (visible > 0)
        {
            Console.WriteLine($"  found in {found} of {visible} pictures with >= 90% of the target visible ({100.0 * found / visible:0.0}%), median corner error {Percentile(errors, 0.5):0.00} px");
        }
        Console.WriteLine($"  false positives: {falsePositives} of {absent} pictures without the target");
    }

    /// <summary>
    /// Picks a value by rank without interpolating: of 200 values, p = 0.99 gives index 198, and of
    /// four values, p = 0.5 gives index 2, the third smallest. The cap keeps p = 1 inside the list,
    /// and an empty list gives NaN, which prints instead of throwing.
    /// </summary>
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
