using System.Diagnostics;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;

namespace Cancha.Bench;

/// <summary>
/// A whole run, not a micro-benchmark: plays a 720p clip through the real libvlc at the window's 60 frames
/// a second and counts the pictures libvlc decoded and the ones the frame loop showed, against the clip's own.
/// dotnet run -c Release --project bench/Cancha.Bench -- video720 [seconds]
/// </summary>
public static class VideoPlaybackRun
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        const int fps = 30;
        var clip = Path.Combine(Path.GetTempPath(), $"cancha-720p-{seconds}s.mp4");
        if (!File.Exists(clip))
        {
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1280x720:r={fps}:d={seconds}",
                "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", clip]))!;
            ffmpeg.WaitForExit();
        }
        VlcLibrary.Configure([.. VlcLibrary.DefaultOptions, "--aout=dummy"]);
        using var runner = new HeadlessRunner(frameStep: 1f / 60f);
        runner.Runtime.Services.Set<IVideoBackend>(new VlcVideoBackend());
        runner.LoadEmptyScene();
        var player = runner.Runtime.CreateObject("player").Add<VideoPlayer>();
        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, clip);

        var copy = new List<double>();
        var watch = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var next = watch.Elapsed;
        long shownBefore = 0;
        while (!player.HasEnded && !player.HasFailed && watch.Elapsed < TimeSpan.FromSeconds(seconds + 10))
        {
            var t0 = Stopwatch.GetTimestamp();
            runner.Step();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (player.FramesShown != shownBefore)
            {
                // a frame in which a picture was copied into the surface
                copy.Add(ms);
                shownBefore = player.FramesShown;
            }
            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
        copy.Sort();
        var expected = seconds * fps;
        Console.WriteLine($"720p clip of {seconds} s at {fps} fps: {expected} pictures");
        Console.WriteLine($"libvlc delivered {player.FramesDecoded} ({expected - player.FramesDecoded} dropped before the hand-over), the frame loop showed {player.FramesShown}");
        if (copy.Count > 0)
        {
            Console.WriteLine($"whole frame with a picture copied: median {copy[copy.Count / 2]:F2} ms, 99th percentile {copy[(int)(copy.Count * 0.99)]:F2} ms, worst {copy[^1]:F2} ms");
        }
        return player.HasFailed ? 1 : 0;
    }
}
