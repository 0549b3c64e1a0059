/*
 * Runs the program with a video clip as its camera and the real tracker, and follows the camera as
 * it passes from the AR view to the selfie and back. The script's expect-log steps keep it in step
 * with the program, and the log and a screenshot are judged after it exits. RepositoryFile finds
 * the clip; the data folder, display and PhotoPixel are shared with the rest of the partial class.
 */
using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>The home's real AR view in the program under X: a test clip as the camera, tracked, handed to the selfie and taken back.</summary>
public partial class WindowTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the root and returns the path under the
    /// nearest ancestor that holds the file, so the depth of the build output does not matter.
    /// </summary>
    private static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("not in the repository", Path.Combine(parts));
    }

    [Fact]
    public async Task The_tracked_target_shows_the_menu_over_the_camera_picture_and_the_selfie_borrows_the_camera()
    {
        var clip = RepositoryFile("tests", "ar-tracking", "clips", "ar-visit-1280x720.mp4");
        var shot = Path.Combine(data, "ar.png");
        var script = Path.Combine(data, "ar.txt");
        File.WriteAllText(script, $"""
            click camera-allow
            expect-log "game event: Track" 20
            wait 0.3
            screenshot {shot}
            click menu-selfie
            expect-log "ar: camera released, the selfie takes it" 5
            click selfie-back
            expect-log "game event: Lost" 20
            quit
            """);
        var r = await CanchaProcess.RunAsync(display.Display, data, "--ar", "track", "--camera", clip, "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("ar: tracking the target", r.Log, StringComparison.Ordinal);
        // The count is exact: a camera that is never started again fails the test, and so does one
        // started a third time.
        Assert.Equal(2, r.Log.Split('\n').Count(l => l.Contains("camera: starting video file", StringComparison.Ordinal)));

        // the camera picture is the background: the clip's clutter, not the clear colour of the stand-in's view
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var colours = new HashSet<int>();
        // Samples a coarse grid instead of every pixel: on a 1280 x 720 picture that is 19 rows of
        // 31 points, 589 in all.
        for (var y = 20; y < image.Height; y += 37)
        {
            for (var x = 20; x < image.Width; x += 41)
            {
                var (cr, cg, cb) = PhotoPixel(image, x, y);
                // Reduces each channel to 8 levels and packs the three into one number, so slight
                // shading does not count as a new colour. For example (200, 100, 50) becomes
                // levels 6, 3, 1 and the number 384 + 24 + 1 = 409. There are 512 possible values.
                colours.Add((cr / 32 * 64) + (cg / 32 * 8) + (cb / 32));
            }
        }
        Assert.True(colours.Count > 40, $"only {colours.Count} colours in the AR view");
    }
}
