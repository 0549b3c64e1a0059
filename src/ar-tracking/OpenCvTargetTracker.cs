using System.Diagnostics;
using System.Numerics;
using Cancha.Platform.Ar;
using Cancha.Platform.Logging;
using OpenCvSharp;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.ArTracking;

/// <summary>
/// The image-target tracker over OpenCV, on a worker thread of its own. The frame thread lends it the camera
/// texture's pixel array (no copy); the worker turns it grey first thing and is then done with it. The camera
/// hands a texture's old array back to its decoder only when the texture takes its next picture, so a lent
/// array whose texture moves on before the worker has read it may be overwritten: that picture's result is
/// thrown away rather than trusted.
/// </summary>
public sealed class OpenCvTargetTracker : IImageTargetTracker
{
    private const int Idle = 0;
    private const int Reading = 1;
    private const int Read = 2;
    private const int Torn = 3;

    private readonly TargetFinder finder;
    private readonly float horizontalFieldOfView;
    private readonly DebugLog? log;
    private readonly Thread worker;
    private readonly SemaphoreSlim wake = new(0);
    private readonly Mat grey = new();
    private volatile bool stopping;
    private volatile bool resetAsked;

    // the picture in flight: set by the frame thread while the worker is idle, read by the worker after the wake
    private byte[]? lent;
    private int lentWidth;
    private int lentHeight;
    private long lentNumber;
    private PlatformTexture? lentTexture;
    private int lentVersion;
    private int readState;
    private volatile bool busy;
    private TargetSighting? done;
    private long pictures;

    /// <param name="reference">The target picture, grey.</param>
    internal OpenCvTargetTracker(Mat reference, float horizontalFieldOfView, DebugLog? log)
    {
        finder = new TargetFinder(reference);
        this.horizontalFieldOfView = horizontalFieldOfView;
        this.log = log;
        worker = new Thread(Work) { IsBackground = true, Name = "ar tracking" };
        worker.Start();
    }

    /// <summary>Pictures whose result was thrown away because their texture moved on before the worker read them.</summary>
    public long TornPictures { get; private set; }

    /// <summary>Worker: called after each picture with its grey copy and the result (tests read the picture's frame code from it).</summary>
    internal Action<Mat, TargetSighting>? Tracked { get; set; }

    public bool Offer(PlatformTexture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        CheckLent();
        if (busy || picture.Layout != Cancha.Platform.Media.PixelLayout.Rgba32 || picture.Width < 16 || picture.Height < 16)
        {
            return false;
        }
        lent = picture.Pixels;
        lentWidth = picture.Width;
        lentHeight = picture.Height;
        lentTexture = picture;
        lentVersion = picture.Version;
        lentNumber = ++pictures;
        Volatile.Write(ref readState, Reading);
        busy = true;
        wake.Release();
        return true;
    }

    public bool TryTakeResult(out TargetSighting sighting)
    {
        CheckLent();
        var d = Volatile.Read(ref done);
        if (d is null)
        {
            sighting = null!;
            return false;
        }
        Volatile.Write(ref done, null);
        var torn = Volatile.Read(ref readState) == Torn;
        if (torn)
        {
            TornPictures++;
        }
        lent = null;
        lentTexture = null;
        busy = false;
        sighting = d;
        return !torn;
    }

    /// <summary>Frame thread: a lent array whose texture has moved on before the worker read it is no longer safe to read.</summary>
    private void CheckLent()
    {
        if (lentTexture is { } t && t.Version != lentVersion)
        {
            Interlocked.CompareExchange(ref readState, Torn, Reading);
        }
    }

    public void Reset() => resetAsked = true;

    private void Work()
    {
        while (true)
        {
            wake.Wait();
            if (stopping)
            {
                return;
            }
            TargetSighting result;
            try
            {
                result = TrackLent();
            }
            catch (Exception ex)
            {
                // one bad picture must not end tracking
                log?.Exception("ar: tracking a picture", ex);
                result = new TargetSighting(lentNumber, lentWidth, lentHeight, false, [], Vector3.Zero, Quaternion.Identity, 0);
            }
            Volatile.Write(ref done, result);
        }
    }

    private TargetSighting TrackLent()
    {
        var started = Stopwatch.GetTimestamp();
        var w = lentWidth;
        var h = lentHeight;
        using (var rgba = Mat.FromPixelData(h, w, MatType.CV_8UC4, lent!))
        {
            Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        }
        if (Interlocked.CompareExchange(ref readState, Read, Reading) != Reading)
        {
            return new TargetSighting(lentNumber, w, h, false, [], Vector3.Zero, Quaternion.Identity, 0);
        }
        if (resetAsked)
        {
            resetAsked = false;
            finder.Reset();
        }
        var found = finder.Track(grey);
        var sighting = Sighting(lentNumber, found, w, h, Stopwatch.GetElapsedTime(started).TotalSeconds);
        Tracked?.Invoke(grey, sighting);
        return sighting;
    }

    internal TargetSighting Sighting(long number, FinderResult found, int w, int h, double seconds)
    {
        if (!found.Tracked)
        {
            return new TargetSighting(number, w, h, false, [], Vector3.Zero, Quaternion.Identity, seconds);
        }
        var corners = found.Corners.Select(c => new Vector2(c.X, c.Y)).ToArray();
        var (position, rotation) = TargetPose.Solve(corners, finder.ReferenceSize.Height / (float)finder.ReferenceSize.Width, w, h, horizontalFieldOfView);
        return new TargetSighting(number, w, h, true, corners, position, rotation, seconds);
    }

    /// <summary>Tracks one grey picture on the calling thread (benchmarks and tests of the finder alone).</summary>
    internal FinderResult TrackNow(Mat picture) => finder.Track(picture);

    internal double LastLikeness => finder.LastLikeness;

    public void Dispose()
    {
        stopping = true;
        wake.Release();
        // the worker finishes the picture it has, then ends; its native memory goes with it
        if (worker.Join(TimeSpan.FromSeconds(2)))
        {
            finder.Dispose();
            grey.Dispose();
            wake.Dispose();
        }
    }
}

/// <summary>The target's pose from its four corners: solvePnP (IPPE, for planar targets) with a camera of the given field of view.</summary>
public static class TargetPose
{
    /// <param name="corners">Top-left, top-right, bottom-right, bottom-left, picture pixels from the top-left.</param>
    /// <param name="aspect">The target's height over its width.</param>
    /// <returns>The target in the camera's frame in engine axes; the unit is the target's width.</returns>
    public static (Vector3 Position, Quaternion Rotation) Solve(Vector2[] corners, float aspect, int width, int height, float horizontalFieldOfView)
    {
        var f = width / 2.0 / Math.Tan(horizontalFieldOfView * Math.PI / 360);
        var half = aspect / 2;
        // OpenCV's object frame: x right, y down the picture, z into it
        Point3f[] model = [new(-0.5f, -half, 0), new(0.5f, -half, 0), new(0.5f, half, 0), new(-0.5f, half, 0)];
        var image = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var camera = new double[,] { { f, 0, width / 2.0 }, { 0, f, height / 2.0 }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(model, image, camera, new double[] { 0, 0, 0, 0 }, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        using var rv = Mat.FromArray(rvec);
        using var rm = new Mat();
        Cv2.Rodrigues(rv, rm);
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i, j] = rm.At<double>(i, j);
            }
        }
        // engine = S · (R · A · local + t): S flips OpenCV's y (down) to the engine's up; A takes the target's
        // engine axes (x along, y out of the face, z to the top) to OpenCV's object axes (x, -z, -y)
        double[,] s = { { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, 1 } };
        double[,] a = { { 1, 0, 0 }, { 0, 0, -1 }, { 0, -1, 0 } };
        var q = Multiply(Multiply(s, r), a);
        // System.Numerics takes row vectors: the matrix is the transpose
        var m = new Matrix4x4(
            (float)q[0, 0], (float)q[1, 0], (float)q[2, 0], 0,
            (float)q[0, 1], (float)q[1, 1], (float)q[2, 1], 0,
            (float)q[0, 2], (float)q[1, 2], (float)q[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return (new Vector3((float)tvec[0], -(float)tvec[1], (float)tvec[2]), rotation);
    }

    private static double[,] Multiply(double[,] x, double[,] y)
    {
        var z = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                for (var k = 0; k < 3; k++)
                {
                    z[i, j] += x[i, k] * y[k, j];
                }
            }
        }
        return z;
    }
}

/// <summary>
/// Makes OpenCV trackers, or says why it cannot: without the native library (or a library it needs, such as
/// GTK 3) the first OpenCV call fails, and that is told once in the log.
/// </summary>
public sealed class OpenCvTrackerFactory : IImageTargetTrackerFactory
{
    private static readonly Lazy<string?> Probe = new(() =>
    {
        try
        {
            _ = Cv2.GetVersionString();
            // each tracker has its worker; OpenCV's own pool on top of it only fights the frame thread and the decoders for the cores
            Cv2.SetNumThreads(1);
            return null;
        }
        catch (Exception ex) when (ex is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            var inner = ex;
            while (inner.InnerException is not null)
            {
                inner = inner.InnerException;
            }
            return $"the OpenCV native library cannot be loaded ({inner.Message}); is libgtk-3-0 installed?";
        }
    });

    private readonly DebugLog? log;

    public OpenCvTrackerFactory(DebugLog? log = null) => this.log = log;

    public string? Unavailable => Probe.Value;

    public IImageTargetTracker Create(string referencePicture, float horizontalFieldOfView)
    {
        if (Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }
        using var reference = LoadReference(referencePicture);
        return new OpenCvTargetTracker(reference, horizontalFieldOfView, log);
    }

    /// <summary>The target picture, grey, at the size it is matched at.</summary>
    internal static Mat LoadReference(string path)
    {
        var picture = Cv2.ImRead(path, ImreadModes.Grayscale);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new ArgumentException($"the target picture {path} cannot be read");
        }
        // matched at about camera scale: a printed target rarely fills more than this much of a picture
        const int width = 480;
        if (picture.Width == width)
        {
            return picture;
        }
        var scaled = new Mat();
        Cv2.Resize(picture, scaled, new Size(width, (int)Math.Round(picture.Height * (double)width / picture.Width)), 0, 0, InterpolationFlags.Area);
        picture.Dispose();
        return scaled;
    }
}
