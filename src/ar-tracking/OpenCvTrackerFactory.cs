using Cancha.Platform.Ar;
using Cancha.Platform.Logging;
using OpenCvSharp;

namespace Cancha.ArTracking;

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
