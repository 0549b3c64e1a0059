using System.Globalization;
using System.Numerics;

namespace Cancha.ArTracking.Tests;

/// <summary>One frame of a test clip as its maker wrote it down: what is shown, how much of the target is visible, its corners.</summary>
public sealed record TruthFrame(int Number, string Picture, double Visible, Vector2[] Corners)
{
    public bool TargetShown => Picture == "target" && Visible > 0;
}

/// <summary>The test clips made by tools/make-ar-assets, with their truth files and the frame code each picture carries.</summary>
public static class ClipTruth
{
    public const string Course = "ar-course-640x480";
    public const string Visit = "ar-visit-1280x720";
    public const string Impostors = "ar-impostors-640x480";

    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var clips = Path.Combine(dir.FullName, "tests", "ar-tracking", "clips");
            if (Directory.Exists(clips))
            {
                return clips;
            }
        }
        throw new DirectoryNotFoundException("the AR test clips are not in the repository");
    }

    public static string TargetPicture()
    {
        var clips = Folder();
        return Path.GetFullPath(Path.Combine(clips, "..", "..", "..", "src", "module", "assets", "ar", "cancha-target.png"));
    }

    public static string Clip(string name) => Path.Combine(Folder(), name + ".mp4");

    public static TruthFrame[] Load(string name) =>
        File.ReadLines(Path.Combine(Folder(), name + ".csv")).Skip(1).Select(line =>
        {
            var f = line.Split(',');
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            var corners = Enumerable.Range(0, 4).Select(i => new Vector2((float)D(3 + (2 * i)), (float)D(4 + (2 * i)))).ToArray();
            return new TruthFrame(int.Parse(f[0], CultureInfo.InvariantCulture), f[1], D(2), corners);
        }).ToArray();

    /// <summary>The frame number stamped at the bottom left: 12 blocks, black for a one; -1 when unreadable.</summary>
    public static int ReadFrameCode(ReadOnlySpan<byte> grey, int width, int height)
    {
        var b = Math.Max(6, width / 80);
        var y = height - (2 * b) + (b / 2);
        // the strip's white rim tells a stamped picture from any other
        if (grey[(y * width) + (b / 2)] < 160)
        {
            return -1;
        }
        var n = 0;
        for (var i = 0; i < 12; i++)
        {
            var x = ((i + 1) * b) + (b / 2);
            if (grey[(y * width) + x] < 96)
            {
                n |= 1 << i;
            }
        }
        return n;
    }

    /// <summary>The mean distance of the four found corners from the true ones, in pixels.</summary>
    public static double CornerError(Vector2[] found, Vector2[] truth) =>
        Enumerable.Range(0, 4).Average(i => Vector2.Distance(found[i], truth[i]));
}
