/*
 * Draws a textured picture to print and synthetic video clips in which that picture moves, with a
 * CSV of the truth for each clip. The first argument picks the path: Target.Write saves the
 * picture and a page that embeds it, Clips.Write reads a saved picture and makes three clips. For
 * each frame, Make asks At for the pose, Project for the corners and Compose for the drawing, adds
 * blur and noise, lets FrameCode stamp the number and sends the pixels to ffmpeg. The target must
 * therefore exist before the clips are made, and fixed seeds drive each random choice.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using OpenCvSharp;

// Makes the printed AR target and the tracker's test clips, always the same for the same seed.
//   dotnet run -c Release --project tools/make-ar-assets -- target src/module/assets/ar
//   dotnet run -c Release --project tools/make-ar-assets -- clips src/module/assets/ar/cancha-target.png tests/ar-tracking/clips
// The clips are drawn here (the target posed in 3D, projected with a 60° camera, over a panning cluttered
// background, with a little blur and sensor noise) and encoded by ffmpeg; beside each clip a CSV gives, per
// frame, what is shown, how much of the target is visible and its true corners. Each frame carries its number
// as a strip of 12 blocks at the bottom left, so a test knows which frame a camera picture is.
return args switch
{
    ["target", var folder] => Target.Write(folder),
    ["clips", var target, var folder] => Clips.Write(target, folder),
    _ => Usage(),
};

static int Usage()
{
    // Goes to standard error, and the exit code 2 tells a wrong call apart from the 0 of a
    // finished run.
    Console.Error.WriteLine("usage: make-ar-assets target FOLDER | clips TARGET.png FOLDER");
    return 2;
}

/// <summary>
/// Draw also serves Clips, which calls it with another seed and other words to get a picture of the
/// same style that is not the target.
/// </summary>
internal static class Target
{
    public const int Width = 1200;
    public const int Height = 800;

    // printed size on the A4 page, millimetres
    private const int PrintWidth = 180;
    /// <summary>
    /// Keeps the 3:2 shape of the 1200 × 800 picture; the page stretches the image to this box, so
    /// another ratio would distort the print.
    /// </summary>
    private const int PrintHeight = 120;

    public static int Write(string folder)
    {
        Directory.CreateDirectory(folder);
        using var target = Draw(14, "CANCHA", "objetivo AR");
        var png = Path.Combine(folder, "cancha-target.png");
        Cv2.ImWrite(png, target);
        // The page embeds the bytes of the file just saved, so the PNG has to be written first.
        File.WriteAllText(Path.Combine(folder, "cancha-target-a4.svg"), Page(File.ReadAllBytes(png)));
        Console.WriteLine($"wrote {png} and its A4 page");
        return 0;
    }

    /// <summary>A picture full of corners in the campaign's colours: a black rim, shapes strewn at random and a title.</summary>
    public static Mat Draw(int seed, string title, string subtitle)
    {
        // All choices come from this one sequence, so adding, removing or reordering a Next call
        // changes each later shape and yields a different target.
        var r = new Random(seed);
        // OpenCV keeps colours as blue, green, red, so the Scalars here and in the palette read in
        // that order.
        var m = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(228, 238, 240));
        Scalar[] palette = [new(40, 40, 200), new(200, 90, 30), new(70, 150, 40), new(30, 190, 240), new(30, 25, 25), new(250, 250, 250), new(150, 60, 140)];
        for (var i = 0; i < 170; i++)
        {
            var c = palette[r.Next(palette.Length)];
            // Centres stay 50 pixels from the edges, yet a shape can reach up to 69 or more from
            // its centre; the rim drawn at the end covers what lies under it.
            var p = new Point(r.Next(50, Width - 50), r.Next(50, Height - 50));
            var s = r.Next(14, 70);
            switch (r.Next(5))
            {
                case 0:
                    Cv2.Circle(m, p, s, c, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(m, new Rect(p.X - s, p.Y - (s / 2), 2 * s, s), c, -1, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.FillConvexPoly(m, [p, new Point(p.X + s, p.Y + r.Next(-s, s)), new Point(p.X + r.Next(-s, s), p.Y + s)], c, LineTypes.AntiAlias);
                    break;
                case 3:
                    Cv2.Circle(m, p, s, c, r.Next(4, 10), LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Line(m, p, new Point(p.X + r.Next(-2 * s, 2 * s), p.Y + r.Next(-2 * s, 2 * s)), c, r.Next(4, 12), LineTypes.AntiAlias);
                    break;
            }
        }
        // The title's panel is painted after the shapes, so they cannot run through the words. It
        // spans 230 to 970 and 300 to 500, the middle of the picture.
        Cv2.Rectangle(m, new Rect(230, 300, 740, 200), new Scalar(250, 250, 250), -1);
        Cv2.PutText(m, title, new Point(260, 440), HersheyFonts.HersheyDuplex, 4.2, new Scalar(30, 25, 25), 14, LineTypes.AntiAlias);
        Cv2.PutText(m, subtitle, new Point(440, 485), HersheyFonts.HersheyDuplex, 1.2, new Scalar(40, 40, 200), 3, LineTypes.AntiAlias);
        // The stroke is centred on the picture's edge, so only about half of its 36 pixels falls
        // inside.
        Cv2.Rectangle(m, new Rect(0, 0, Width, Height), new Scalar(25, 20, 20), 36);
        return m;
    }

    /// <summary>
    /// One viewBox unit is one millimetre on the 210 × 297 page, so the constants are used as they
    /// are: a width of 180 leaves 15 on each side, and the printing note stands at 60 + 120 + 14 =
    /// 194.
    /// </summary>
    private static string Page(byte[] png)
    {
        // A4 portrait; the target centred at its printed size, with a line saying how to print it
        var x = (210 - PrintWidth) / 2;
        var y = 60;
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <svg xmlns="http://www.w3.org/2000/svg" width="210mm" height="297mm" viewBox="0 0 210 297">
              <rect width="210" height="297" fill="#ffffff"/>
              <text x="105" y="35" font-family="DejaVu Sans, sans-serif" font-size="9" text-anchor="middle">Cancha: objetivo AR</text>
              <image x="{x}" y="{y}" width="{PrintWidth}" height="{PrintHeight}" preserveAspectRatio="none" href="data:image/png;base64,{Convert.ToBase64String(png)}"/>
              <text x="105" y="{y + PrintHeight + 14}" font-family="DejaVu Sans, sans-serif" font-size="4.5" text-anchor="middle">Imprimir al 100 %: el objetivo mide {PrintWidth} × {PrintHeight} mm. También sirve en la pantalla de un teléfono.</text>
            </svg>
            """;
    }
}

/// <summary>What one frame of a clip shows.</summary>
internal sealed record Shot(string Picture, double Cx, double Cy, double WidthShare, double Roll, double Yaw, double Pitch, double Cover, double Dim);

internal static class Clips
{
    private const int Fps = 30;

    /// <summary>
    /// A key gives a time in seconds and a Shot: Cx and Cy are the picture's centre as shares of
    /// the frame, WidthShare its width when seen face on, the angles are in degrees, Cover is the
    /// hidden share and Dim a brightness factor. A centre at -0.3 with width 0.45 ends at -0.075,
    /// just outside the left edge.
    /// </summary>
    public static int Write(string targetPath, string folder)
    {
        Directory.CreateDirectory(folder);
        using var target = Cv2.ImRead(targetPath, ImreadModes.Color);
        using var decoy = Target.Draw(41, "PENALES", "campeonato");
        using var mirrored = new Mat();
        // Flips left and right, which no turn of the real target in front of a camera can produce.
        Cv2.Flip(target, mirrored, FlipMode.Y);
        // The names must match Shot.Picture; "none" has no entry because Make never looks it up.
        // The Mats belong to this method and have to live until the last Make returns.
        var pictures = new Dictionary<string, Mat> { ["target"] = target, ["decoy"] = decoy, ["mirrored"] = mirrored };

        // moving, rotating, tilted, half covered, small, dimmed, leaving and coming back
        Make(folder, "ar-course-640x480", 640, 480, 22, pictures, seed: 1,
        [
            (0.0, new Shot("none", -0.3, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (1.0, new Shot("target", -0.3, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (2.5, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (3.5, new Shot("target", 0.38, 0.42, 0.45, 0, 0, 0, 0, 1)),
            (4.5, new Shot("target", 0.62, 0.58, 0.45, 0, 0, 0, 0, 1)),
            (5.0, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (6.5, new Shot("target", 0.5, 0.5, 0.45, 80, 0, 0, 0, 1)),
            (7.5, new Shot("target", 0.5, 0.5, 0.45, -40, 0, 0, 0, 1)),
            (8.0, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (9.0, new Shot("target", 0.5, 0.5, 0.45, 0, 60, 0, 0, 1)),
            (10.0, new Shot("target", 0.5, 0.5, 0.45, 0, -60, 0, 0, 1)),
            (11.0, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 45, 0, 1)),
            (11.5, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0.5, 1)),
            (13.0, new Shot("target", 0.55, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (14.5, new Shot("target", 0.5, 0.5, 0.17, 0, 0, 0, 0, 1)),
            (15.5, new Shot("target", 0.4, 0.45, 0.17, 0, 0, 0, 0, 1)),
            (16.0, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 0.4)),
            (17.0, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 0.4)),
            (17.01, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (18.5, new Shot("none", 1.4, 0.5, 0.45, 0, 0, 0, 0, 1)),
            (19.5, new Shot("target", 0.5, -0.5, 0.45, 0, 0, 0, 0, 1)),
            (21.0, new Shot("target", 0.5, 0.5, 0.45, 0, 0, 0, 0, 1)),
        ]);

        // absent, in view (moving, turning, tilting), gone: one "Track" and one "Lost"
        Make(folder, "ar-visit-1280x720", 1280, 720, 8.5, pictures, seed: 2,
        [
            (0.0, new Shot("none", -0.3, 0.5, 0.4, 0, 0, 0, 0, 1)),
            (1.0, new Shot("target", -0.3, 0.5, 0.4, 0, 0, 0, 0, 1)),
            (2.5, new Shot("target", 0.45, 0.5, 0.4, 0, 0, 0, 0, 1)),
            (3.5, new Shot("target", 0.55, 0.45, 0.4, 30, 35, 0, 0, 1)),
            (4.5, new Shot("target", 0.5, 0.55, 0.35, -20, -40, 20, 0, 1)),
            (5.5, new Shot("target", 0.5, 0.5, 0.4, 0, 0, 0, 0, 1)),
            (7.0, new Shot("none", 1.4, 0.5, 0.4, 0, 0, 0, 0, 1)),
        ]);

        // a look-alike of the target, then the target mirrored: neither may be tracked
        Make(folder, "ar-impostors-640x480", 640, 480, 7, pictures, seed: 3,
        [
            (0.0, new Shot("decoy", 0.5, 0.5, 0.5, 0, 0, 0, 0, 1)),
            (1.5, new Shot("decoy", 0.4, 0.45, 0.45, 20, 30, 0, 0, 1)),
            (3.49, new Shot("decoy", 0.55, 0.5, 0.5, -10, -20, 10, 0, 1)),
            (3.5, new Shot("mirrored", 0.5, 0.5, 0.5, 0, 0, 0, 0, 1)),
            (5.0, new Shot("mirrored", 0.4, 0.45, 0.45, 20, 30, 0, 0, 1)),
            (7.0, new Shot("mirrored", 0.55, 0.5, 0.5, -10, -20, 10, 0, 1)),
        ]);
        return 0;
    }

    /// <summary>
    /// Needs at least one key, in rising order of time. It takes the last key at or before t and
    /// blends towards the next; past the last key the final shot holds. Two keys close together
    /// make a cut: 3.49 and 3.5 have no frame between them at 30 per second, so the picture changes
    /// at frame 105.
    /// </summary>
    private static Shot At(double t, (double T, Shot S)[] keys)
    {
        var i = 0;
        while (i + 1 < keys.Length && keys[i + 1].T <= t)
        {
            i++;
        }
        if (i + 1 >= keys.Length)
        {
            return keys[^1].S;
        }
        var (t0, a) = keys[i];
        var (t1, b) = keys[i + 1];
        // The scan stopped because the next key lies after t, so t1 is greater than t0 and the
        // division is sound even where two keys share a time.
        var u = (t - t0) / (t1 - t0);
        // Eases in and out: 0.25 becomes 0.156 and 0.5 stays 0.5, with no speed at either end, so
        // the motion does not jerk at a key. Halfway from -0.3 to 0.5 gives a Cx of 0.1.
        u = u * u * (3 - (2 * u));
        double L(double x, double y) => x + ((y - x) * u);
        // what is shown, the cover and the light hold for the whole stretch; the pose moves smoothly
        return new Shot(a.Picture, L(a.Cx, b.Cx), L(a.Cy, b.Cy), L(a.WidthShare, b.WidthShare), L(a.Roll, b.Roll), L(a.Yaw, b.Yaw), L(a.Pitch, b.Pitch), a.Cover, a.Dim);
    }

    /// <summary>
    /// Renders the frames one by one, pipes them to ffmpeg and gathers the CSV rows in memory. The
    /// order within a frame matters: background, picture, dimming, blur, noise, then the number
    /// strip.
    /// </summary>
    private static void Make(string folder, string name, int w, int h, double seconds, Dictionary<string, Mat> pictures, int seed, (double T, Shot S)[] keys)
    {
        // 22 s gives 660 frames and 8.5 s gives 255, far below the 4096 numbers that the strip can
        // hold.
        var frames = (int)Math.Round(seconds * Fps);
        using var background = Background(w * 2, h * 2, 100 + seed);
        // Randn draws from OpenCV's own generator and not from Random, so it needs its own seed
        // for the noise to repeat from run to run.
        Cv2.SetTheRNG((ulong)seed);
        var truth = new StringBuilder("frame,picture,visible,x0,y0,x1,y1,x2,y2,x3,y3\n");
        var mp4 = Path.Combine(folder, name + ".mp4");
        // ffmpeg reads bare pixels from its standard input, so size, format and rate must be given
        // and each frame must be exactly w × h × 3 bytes. An existing clip is overwritten.
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList =
            {
                "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "bgr24", "-s", $"{w}x{h}", "-r", $"{Fps}", "-i", "-",
                "-c:v", "libx264", "-preset", "slow", "-crf", "25", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart", mp4,
            },
            RedirectStandardInput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("ffmpeg did not start");
        var input = ffmpeg.StandardInput.BaseStream;
        using var frame = new Mat(h, w, MatType.CV_8UC3);
        using var noise = new Mat(h, w, MatType.CV_16SC3);
        var bytes = new byte[w * h * 3];
        for (var n = 0; n < frames; n++)
        {
            var t = n / (double)Fps;
            var shot = At(t, keys);
            // the camera pans slowly over the clutter
            var ox = (int)((w / 2.0) + (w / 2.5 * Math.Sin(t * 0.35)));
            // The offset stays between 0.1 and 0.9 of a frame in both directions, so the window
            // ends at 1.9 at most and never leaves the background, which is two frames wide and
            // high.
            var oy = (int)((h / 2.0) + (h / 2.5 * Math.Sin(t * 0.23)));
            // The view shares the background's pixels; copying it keeps the drawing below from
            // marking the clutter for later frames.
            using (var view = new Mat(background, new Rect(ox, oy, w, h)))
            {
                view.CopyTo(frame);
            }
            // Stays empty when nothing is shown, which the CSV step below turns into zeros.
            Point2f[] corners = [];
            double visible = 0;
            if (shot.Picture != "none")
            {
                var picture = pictures[shot.Picture];
                corners = Project(shot, w, h, picture.Height / (double)picture.Width);
                visible = Compose(frame, picture, corners, shot.Cover);
            }
            // Dims the whole frame, background included. It comes before the noise, which
            // therefore keeps its full strength in dark stretches.
            if (shot.Dim < 1)
            {
                frame.ConvertTo(frame, MatType.CV_8UC3, shot.Dim);
            }
            Cv2.GaussianBlur(frame, frame, new Size(3, 3), 0.7);
            Cv2.Randn(noise, new Scalar(0, 0, 0), new Scalar(2.5, 2.5, 2.5));
            // The noise has negative values, so the sum is made in signed 16 bits; the conversion
            // back clamps it to 0 to 255. A pixel of 1 with noise of -3 becomes 0 and does not
            // wrap round.
            using (var f16 = new Mat())
            {
                frame.ConvertTo(f16, MatType.CV_16SC3);
                Cv2.Add(f16, noise, f16);
                f16.ConvertTo(frame, MatType.CV_8UC3);
            }
            // Stamped last, so dimming, blur and noise leave the blocks sharp and the picture
            // cannot cover them.
            FrameCode.Stamp(frame, n);
            // The Mat was allocated in one piece without gaps between its rows, so a single copy
            // takes the whole frame.
            System.Runtime.InteropServices.Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
            input.Write(bytes);
            // The invariant culture keeps the decimal point; a comma would split one number into
            // two columns.
            truth.Append(CultureInfo.InvariantCulture, $"{n},{shot.Picture},{visible:0.000}");
            // Four zero points stand in when nothing is shown, so each row has the header's 11
            // fields.
            foreach (var c in corners.Length == 4 ? corners : new Point2f[4])
            {
                truth.Append(CultureInfo.InvariantCulture, $",{c.X:0.00},{c.Y:0.00}");
            }
            truth.Append('\n');
        }
        // Closing the pipe tells ffmpeg that the stream has ended; waiting before that would never
        // return.
        input.Close();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed on {name}");
        }
        // Written only after ffmpeg has succeeded, so a failed encode does not produce a new CSV.
        File.WriteAllText(Path.Combine(folder, name + ".csv"), truth.ToString());
        Console.WriteLine($"wrote {mp4} ({frames} frames)");
    }

    /// <summary>The picture's corners (top-left, top-right, bottom-right, bottom-left) through a 60° camera.</summary>
    private static Point2f[] Project(Shot s, int w, int h, double aspect)
    {
        // Focal length in pixels for 60° across the width: at 640 it is 320 / tan 30°, about 554.
        var f = w / 2.0 / Math.Tan(Math.PI / 6);
        // The picture is one unit wide, so this is the distance at which it fills the wanted
        // share: 0.45 of 640 is 288 pixels, and 554 / 288 gives about 1.92.
        var z = f / (s.WidthShare * w);
        // Undoes the projection at distance z, so the picture's centre lands at Cx and Cy in the
        // frame. The rotations turn about that centre and leave it in place.
        var cx = ((s.Cx * w) - (w / 2.0)) * z / f;
        var cy = ((s.Cy * h) - (h / 2.0)) * z / f;
        double rad(double d) => d * Math.PI / 180;
        var (sr, cr) = Math.SinCos(rad(s.Roll));
        var (sy, cyaw) = Math.SinCos(rad(s.Yaw));
        var (sp, cp) = Math.SinCos(rad(s.Pitch));
        // Corners run clockwise from the top left with y pointing down; Compose lists its source
        // points in the same order, and a mismatch would twist the picture.
        var result = new Point2f[4];
        (double X, double Y)[] local = [(-0.5, -aspect / 2), (0.5, -aspect / 2), (0.5, aspect / 2), (-0.5, aspect / 2)];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = local[i];
            // roll in the picture's plane, then pitch about x, then yaw about y
            var x1 = (x * cr) - (y * sr);
            var y1 = (x * sr) + (y * cr);
            var y2 = y1 * cp;
            var z2 = y1 * sp;
            var x3 = (x1 * cyaw) + (z2 * sy);
            var z3 = (-x1 * sy) + (z2 * cyaw);
            // A corner turned towards the camera has a negative z3 and is drawn larger: at yaw 60
            // the right edge has -0.433, so its depth is 1.49 and not 1.92. The widest share used,
            // 0.5, gives z = 1.73, and no corner is more than 0.61 from the centre, so the depth
            // stays positive.
            var depth = z + z3;
            result[i] = new Point2f((float)((w / 2.0) + (f * (cx + x3) / depth)), (float)((h / 2.0) + (f * (cy + y2) / depth)));
        }
        return result;
    }

    /// <summary>Draws the picture onto the frame at the corners; returns the share of it that is visible.</summary>
    private static double Compose(Mat frame, Mat picture, Point2f[] corners, double cover)
    {
        // The cover is painted on a copy, since the picture itself is used again by later frames
        // and clips.
        using var shown = picture.Clone();
        if (cover > 0)
        {
            // a hand over the right part of the picture
            Cv2.Rectangle(shown, new Rect((int)(picture.Width * (1 - cover)), 0, picture.Width, picture.Height), new Scalar(120, 150, 200), -1);
        }
        Point2f[] src = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        using var hm = Cv2.GetPerspectiveTransform(src, corners);
        using var warped = new Mat();
        using var mask = new Mat();
        // Warped in the same way as the picture, this marks the pixels it covers; without it the
        // black around the warped picture would wipe out the background.
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(shown, warped, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant);
        Cv2.WarpPerspective(white, mask, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Constant);
        // Interpolation leaves grey values along the edge, and CopyTo takes each pixel whose mask
        // is not zero, so the mask is first cut to 0 or 255.
        Cv2.Threshold(mask, mask, 127, 255, ThresholdTypes.Binary);
        warped.CopyTo(frame, mask);
        // A picture seen edge on has no area; returning 0 for it avoids the division further down.
        var whole = Cv2.ContourArea(corners);
        if (whole <= 0)
        {
            return 0;
        }
        Point2f[] view = [new(0, 0), new(frame.Width, 0), new(frame.Width, frame.Height), new(0, frame.Height)];
        using var inter = new Mat();
        var inside = Cv2.IntersectConvexConvex(InputArray.Create(corners), InputArray.Create(view), inter);
        // The share inside the frame times the share not covered: 0.8 in view with a cover of 0.5
        // gives 0.4. The cover counts evenly, whichever side of the picture is cut off.
        return Math.Clamp(inside / whole, 0, 1) * (1 - cover);
    }

    /// <summary>Clutter for the camera to pan over: many small muted shapes and words.</summary>
    private static Mat Background(int w, int h, int seed)
    {
        var r = new Random(seed);
        var m = new Mat(h, w, MatType.CV_8UC3, new Scalar(90, 100, 110));
        // One shape for each 1500 pixels keeps the density the same at both clip sizes; a 1280 ×
        // 960 background gets 819.
        for (var i = 0; i < w * h / 1500; i++)
        {
            var c = new Scalar(r.Next(40, 220), r.Next(40, 220), r.Next(40, 220));
            var p = new Point(r.Next(w), r.Next(h));
            var s = r.Next(4, 40);
            switch (r.Next(4))
            {
                case 0:
                    Cv2.Circle(m, p, s, c, -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(m, new Rect(p.X, p.Y, s, r.Next(4, 40)), c, -1);
                    break;
                case 2:
                    Cv2.Line(m, p, new Point(p.X + r.Next(-60, 60), p.Y + r.Next(-60, 60)), c, r.Next(1, 5), LineTypes.AntiAlias);
                    break;
                default:
                    // A letter and a number from 0 to 99, such as "K42", at a random scale from
                    // 0.5 to just under 1.5.
                    Cv2.PutText(m, ((char)('A' + r.Next(26))).ToString() + r.Next(100), p, HersheyFonts.HersheySimplex, 0.5 + r.NextDouble(), c, 2, LineTypes.AntiAlias);
                    break;
            }
        }
        return m;
    }
}

/// <summary>The frame number as 12 black (1) or white (0) blocks on a white strip at the bottom left.</summary>
internal static class FrameCode
{
    public const int Bits = 12;

    /// <summary>
    /// Grows with the frame so that the blocks stay readable: 8 pixels at a width of 640 and 16 at
    /// 1280, but never under 6.
    /// </summary>
    public static int Block(int width) => Math.Max(6, width / 80);

    /// <summary>
    /// Bit 0 is the leftmost block. Number 5 blackens the first and third, which at width 640 start
    /// at x = 8 and x = 24. Bits from the twelfth upwards are not drawn, so 4096 would look like 0.
    /// </summary>
    public static void Stamp(Mat frame, int number)
    {
        var b = Block(frame.Width);
        var y = frame.Height - (2 * b);
        // Leaves a white margin of one block at each end and half a block above and below, so
        // black blocks never touch the picture behind.
        Cv2.Rectangle(frame, new Rect(0, y - (b / 2), (Bits + 2) * b, 2 * b), Scalar.All(255), -1);
        for (var i = 0; i < Bits; i++)
        {
            if (((number >> i) & 1) != 0)
            {
                Cv2.Rectangle(frame, new Rect((i + 1) * b, y, b, b), Scalar.All(0), -1);
            }
        }
    }
}
