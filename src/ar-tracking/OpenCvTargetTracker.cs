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
