using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>
/// The selfie in the real program under X, with the test-pattern camera: the shared photo is what the window
/// showed. Part of the window tests, so it runs on their display and not beside it.
/// </summary>
public partial class WindowTests
{
    private static (byte R, byte G, byte B) PhotoPixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public async Task The_shared_photo_is_the_windows_size_with_the_camera_picture_and_none_of_the_hidden_controls()
    {
        var script = Path.Combine(data, "selfie.txt");
        File.WriteAllText(script, """
            click selfie-KOV
            click selfie-player-0
            click camera-allow
            expect-log "Started camera preview with resolution 640x480" 10
            click selfie-take
            wait 4
            click selfie-share
            expect-log "share: opened" 10
            click selfie-return
            click selfie-take
            wait 4
            expect-log "selfie: photo kept at" 10
            quit
            """);
        // the desktop's opener, played by a script that notes what it was given
        var bin = Directory.CreateDirectory(Path.Combine(data, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.part\" && mv \"$0.part\" \"$0.args\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        var r = await CanchaProcess.RunAsync(
            display.Display, data, new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + path },
            "--screen", "selfie", "--camera", "test-pattern", "--script", script);
        Assert.True(r.ExitCode == 0, r.ToString());

        var photoPath = Path.Combine(data, "cache", "Image.png");
        Assert.Contains("share: opened " + photoPath, r.Log, StringComparison.Ordinal);
        for (var i = 0; i < 600 && !File.Exists(opener + ".args"); i++)
        {
            await Task.Delay(50);
        }
        Assert.Equal([photoPath], File.ReadAllLines(opener + ".args"));
        // every photo kept besides the share file: two in a row, two files of their own in the pictures folder
        var kept = Directory.GetFiles(Path.Combine(data, "pictures", "Cancha"));
        Assert.Equal(2, kept.Length);
        Assert.All(kept, k => Assert.Matches(@"cancha-\d{8}-\d{6}(-\d+)?\.png$", k));
        foreach (var file in kept.Append(photoPath))
        {
            AssertPhotoHoldsThePictureOnly(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha), r.Log, file);
        }
    }

    [Fact]
    public async Task Without_a_camera_the_shutter_takes_nothing_and_the_notice_is_dark_not_white()
    {
        var shot = Path.Combine(data, "no-camera.png");
        var r = await CanchaProcess.RunAsync(display.Display, data, "--screen", "selfie", "--camera", "none", "--script", Script($"""
            click selfie-KOV
            click selfie-player-0
            click camera-allow
            expect-log "the camera did not start" 10
            click selfie-take
            wait 3
            screenshot {shot}
            quit
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("selfie: photo taken", r.Log, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(data, "pictures", "Cancha")), "a photo was kept without a camera");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var behind = PhotoPixel(image, 640, 200);
        Assert.True(behind is { R: < 60, G: < 60, B: < 80 }, $"the failed camera's view is not dark: {behind}");
    }

    private static void AssertPhotoHoldsThePictureOnly(ImageResult photo, string log, string file)
    {
        Assert.True((photo.Width, photo.Height) == (1280, 720), file);

        // the camera picture: the pattern's 640×480 fitted into the window is 960×720 from x = 160, eight bars
        var yellow = PhotoPixel(photo, 340, 150);
        // above the player, who stands over the cyan bar in the photo
        var cyan = PhotoPixel(photo, 460, 75);
        var blue = PhotoPixel(photo, 940, 150);
        Assert.True(yellow is { R: > 200, G: > 200, B: < 70 }, $"yellow bar: {yellow}");
        Assert.True(cyan is { R: < 70, G: > 200, B: > 200 }, $"cyan bar: {cyan}");
        Assert.True(blue is { R: < 70, G: < 70, B: > 200 }, $"blue bar: {blue}");

        // the take button and the camera control stood over the grey ramp, the back button over the edge
        foreach (var (name, x, y) in new[] { ("selfie-take", 640, 673), ("selfie-close-camera", 213, 673), ("selfie-back", 120, 40) })
        {
            var p = PhotoPixel(photo, x, y);
            Assert.True(Math.Abs(p.R - p.B) < 40, $"{name} shows in the photo: {p}");
        }

        // what only the screen shows is not in the photo: the dashed guide over the bars, the player's name
        // above them (the pattern's moving square stays lower than both)
        foreach (var (what, x0, y0, x1, y1) in new[] { ("the guide", 562, 262, 718, 298), ("the name", 550, 22, 730, 58) })
        {
            var white = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    white += PhotoPixel(photo, x, y) is { R: > 200, G: > 200, B: > 200 } ? 1 : 0;
                }
            }
            Assert.True(white == 0, $"{what} shows in the photo: {white} white pixels");
        }

        if (!log.Contains("video unavailable", StringComparison.Ordinal))
        {
            // the overlay clip at full opacity: the player's red shirt over the bars, moved over to the left with the
            // person, whom the mirrored preview showed on the left and the photo shows on the right
            var shirt = PhotoPixel(photo, 430, 340);
            Assert.True(shirt is { R: > 150, G: < 90, B: < 100 }, $"overlay shirt: {shirt}");
        }
    }
}
