using SkiaSharp;

// Draws the two clubs' crests and the screens' backdrops as PNGs, always the same pixels for the same code:
//   dotnet run -c Release --project tools/make-crests -- src/module/assets/crests
//   dotnet run -c Release --project tools/make-crests -- backdrops src/module/assets/look
// Each crest comes in two sizes drawn from the same paths (256 and 96 px square, transparent around the
// shape), so a small crest is drawn sharp rather than shrunk. The backdrops are the stadium at dusk behind the
// home menu and a plain dusk gradient behind the other screens, with the verdict icons (a check, a cross). The colours are the module's palette and club
// colours (src/module/look/Theme.cs); change both together.
if (args is ["backdrops", var backdropFolder])
{
    Directory.CreateDirectory(backdropFolder);
    // drawn at three quarters of the window: it is a backdrop, and it stays decoded for the run
    Write(Path.Combine(backdropFolder, "stadium-dusk.png"), 960, 540, Backdrops.Stadium);
    Write(Path.Combine(backdropFolder, "dusk.png"), 320, 180, Backdrops.Plain);
    Write(Path.Combine(backdropFolder, "check.png"), 128, 128, Backdrops.Check);
    Write(Path.Combine(backdropFolder, "cross.png"), 128, 128, Backdrops.Cross);
    return 0;
}
if (args is not [var folder])
{
    Console.Error.WriteLine("usage: make-crests FOLDER | make-crests backdrops FOLDER");
    return 2;
}
var font = FindFont();
if (font is null)
{
    Console.Error.WriteLine("make-crests: DejaVuSans-Bold.ttf not found (src/platform-desktop/assets/fonts)");
    return 1;
}
Directory.CreateDirectory(folder);
foreach (var size in new[] { 256, 96 })
{
    var suffix = size == 256 ? "" : "-small";
    Write(Path.Combine(folder, $"kov{suffix}.png"), size, size, c => Crests.Kovar(c, font));
    Write(Path.Combine(folder, $"pln{suffix}.png"), size, size, c => Crests.Planura(c, font));
}
return 0;

static void Write(string path, int width, int height, Action<SKCanvas> draw)
{
    using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    // crests and icons are drawn on a 256-unit square, backdrops on 1280 x 720
    canvas.Scale(width == height ? width / 256f : width / 1280f);
    draw(canvas);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(path, data.ToArray());
    Console.WriteLine($"wrote {path}");
}

static SKTypeface? FindFont()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var path = Path.Combine(dir.FullName, "src/platform-desktop/assets/fonts/DejaVuSans-Bold.ttf");
        if (File.Exists(path))
        {
            return SKTypeface.FromFile(path);
        }
    }
    return null;
}

internal static class Crests
{
    private static readonly SKColor KovarRed = new(200, 16, 46);
    private static readonly SKColor KovarGold = new(242, 193, 78);
    private static readonly SKColor PlanuraGreen = new(18, 120, 68);
    private static readonly SKColor PlanuraDeep = new(10, 70, 40);
    private static readonly SKColor White = new(250, 250, 247);
    private static readonly SKColor Shadow = new(0, 0, 0, 90);

    /// <summary>Deportivo Kovar: a red shield in a gold rim, a white chevron, "DK" and a star over it.</summary>
    public static void Kovar(SKCanvas c, SKTypeface font)
    {
        using var shield = Shield(128, 18, 104, 222);
        using var inner = Shield(128, 30, 92, 208);
        Fill(c, Shadow, shield, dy: 5);
        Fill(c, KovarGold, shield);
        Fill(c, KovarRed, inner);
        c.Save();
        c.ClipPath(inner, antialias: true);
        using var chevron = new SKPath();
        chevron.MoveTo(20, 150);
        chevron.LineTo(128, 96);
        chevron.LineTo(236, 150);
        chevron.LineTo(236, 182);
        chevron.LineTo(128, 128);
        chevron.LineTo(20, 182);
        chevron.Close();
        Fill(c, White, chevron);
        c.Restore();
        using var star = Star(128, 62, 20, 8.5f);
        Fill(c, KovarGold, star);
        Text(c, font, "DK", 128, 196, 46, White);
    }

    /// <summary>Atlético Planura: a round badge, a green rim with white dots, green and white stripes, "AP" on a white disc.</summary>
    public static void Planura(SKCanvas c, SKTypeface font)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = Shadow;
        c.DrawCircle(128, 133, 112, paint);
        paint.Color = PlanuraDeep;
        c.DrawCircle(128, 128, 112, paint);
        paint.Color = White;
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8;
            c.DrawCircle(128 + 100 * MathF.Cos(a), 128 + 100 * MathF.Sin(a), 4.5f, paint);
        }
        c.Save();
        using var field = new SKPath();
        field.AddCircle(128, 128, 88);
        c.ClipPath(field, antialias: true);
        for (var i = 0; i < 7; i++)
        {
            paint.Color = i % 2 == 0 ? PlanuraGreen : White;
            c.DrawRect(40 + (i * 176f / 7), 40, 176f / 7 + 0.5f, 176, paint);
        }
        c.Restore();
        paint.Color = PlanuraDeep;
        c.DrawCircle(128, 128, 50, paint);
        paint.Color = White;
        c.DrawCircle(128, 128, 45, paint);
        Text(c, font, "AP", 128, 145, 46, PlanuraDeep);
    }

    /// <summary>A classic heater shield: flat top, straight sides, a pointed base.</summary>
    private static SKPath Shield(float cx, float top, float halfWidth, float bottom)
    {
        var p = new SKPath();
        var shoulder = top + (bottom - top) * 0.45f;
        p.MoveTo(cx - halfWidth, top);
        p.LineTo(cx + halfWidth, top);
        p.LineTo(cx + halfWidth, shoulder);
        p.CubicTo(cx + halfWidth, shoulder + 60, cx + 40, bottom - 20, cx, bottom);
        p.CubicTo(cx - 40, bottom - 20, cx - halfWidth, shoulder + 60, cx - halfWidth, shoulder);
        p.Close();
        return p;
    }

    private static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0)
            {
                p.MoveTo(x, y);
            }
            else
            {
                p.LineTo(x, y);
            }
        }
        p.Close();
        return p;
    }

    private static void Fill(SKCanvas c, SKColor colour, SKPath path, float dy = 0)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, paint);
        c.Restore();
    }

    private static void Text(SKCanvas c, SKTypeface font, string text, float cx, float baseline, float size, SKColor colour)
    {
        using var f = new SKFont(font, size);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawText(text, cx, baseline, SKTextAlign.Center, f, paint);
    }
}

internal static class Backdrops
{
    private static readonly SKColor Night = new(11, 18, 32);
    private static readonly SKColor Dusk = new(38, 44, 86);
    private static readonly SKColor Horizon = new(196, 98, 72);
    private static readonly SKColor Stand = new(16, 20, 36);
    private static readonly SKColor StandLow = new(24, 30, 52);
    private static readonly SKColor Grass = new(22, 74, 44);
    private static readonly SKColor GrassLight = new(28, 88, 52);
    private static readonly SKColor Floodlight = new(255, 236, 190);

    /// <summary>A right answer: a white check on a green disc.</summary>
    public static void Check(SKCanvas c)
    {
        Disc(c, new SKColor(24, 150, 86));
        using var mark = new SKPath();
        mark.MoveTo(72, 132);
        mark.LineTo(108, 168);
        mark.LineTo(186, 88);
        Stroke(c, mark);
    }

    /// <summary>A wrong answer: a white cross on a red disc.</summary>
    public static void Cross(SKCanvas c)
    {
        Disc(c, new SKColor(214, 56, 64));
        using var mark = new SKPath();
        mark.MoveTo(86, 86);
        mark.LineTo(170, 170);
        mark.MoveTo(170, 86);
        mark.LineTo(86, 170);
        Stroke(c, mark);
    }

    private static void Disc(SKCanvas c, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80) };
        c.DrawCircle(128, 134, 118, paint);
        paint.Color = colour;
        c.DrawCircle(128, 128, 118, paint);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = SKColors.White.WithAlpha(70) };
        c.DrawCircle(128, 128, 106, ring);
    }

    private static void Stroke(SKCanvas c, SKPath mark)
    {
        using var pen = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White,
        };
        c.DrawPath(mark, pen);
    }

    /// <summary>A dusk gradient with a faint glow at the top, for screens that lay their own cards over it.</summary>
    public static void Plain(SKCanvas c)
    {
        using var sky = new SKPaint();
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 720), [Dusk, Night, Night], [0, 0.7f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1280, 720, sky);
        using var glow = new SKPaint();
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(640, -80), 700, [Horizon.WithAlpha(70), Horizon.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1280, 720, glow);
    }

    /// <summary>The stadium at dusk: the sky going down to the horizon, the stands in the clubs' colours, four floodlights, the pitch.</summary>
    public static void Stadium(SKCanvas c)
    {
        var random = new Random(7);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 360), [Night, Dusk, Horizon], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1280, 400, paint);
        paint.Shader = null;
        for (var i = 0; i < 70; i++)
        {
            paint.Color = SKColors.White.WithAlpha((byte)random.Next(40, 150));
            c.DrawCircle(random.Next(0, 1280), random.Next(0, 170), random.Next(1, 3) * 0.7f, paint);
        }
        // the stands: an upper and a lower tier, a bowl open to the viewer
        using var upper = new SKPath();
        upper.MoveTo(0, 250);
        upper.CubicTo(300, 200, 980, 200, 1280, 250);
        upper.LineTo(1280, 480);
        upper.LineTo(0, 480);
        upper.Close();
        paint.Color = Stand;
        c.DrawPath(upper, paint);
        using var lower = new SKPath();
        lower.MoveTo(0, 340);
        lower.CubicTo(300, 300, 980, 300, 1280, 340);
        lower.LineTo(1280, 480);
        lower.LineTo(0, 480);
        lower.Close();
        paint.Color = StandLow;
        c.DrawPath(lower, paint);
        // the crowd: the home end in Kovar's red, the away end in Planura's green, lit by the floodlights
        for (var i = 0; i < 2600; i++)
        {
            var x = (float)(random.NextDouble() * 1280);
            var y = 236 + (float)(random.NextDouble() * 230);
            var top = 250 - (50 * (1 - MathF.Pow((x - 640) / 640, 2)));
            if (y < top + 6)
            {
                continue;
            }
            var club = x < 640 ? new SKColor(200, 16, 46) : new SKColor(18, 160, 80);
            var lit = random.NextDouble() < 0.6 ? club : new SKColor(230, 230, 220);
            paint.Color = lit.WithAlpha((byte)random.Next(50, 140));
            c.DrawCircle(x, y, 1.6f, paint);
        }
        // the pitch, in perspective, mown in stripes
        using var pitch = new SKPath();
        pitch.MoveTo(-200, 720);
        pitch.LineTo(160, 470);
        pitch.LineTo(1120, 470);
        pitch.LineTo(1480, 720);
        pitch.Close();
        paint.Color = Stand;
        c.DrawRect(0, 460, 1280, 260, paint);
        c.Save();
        c.ClipPath(pitch, antialias: true);
        for (var i = 0; i < 12; i++)
        {
            paint.Color = i % 2 == 0 ? Grass : GrassLight;
            var y0 = 470 + (250 * MathF.Pow(i / 12f, 1.6f));
            var y1 = 470 + (250 * MathF.Pow((i + 1) / 12f, 1.6f));
            c.DrawRect(0, y0, 1280, y1 - y0 + 0.5f, paint);
        }
        c.Restore();
        using var chalk = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = new SKColor(230, 236, 230, 170) };
        using var box = new SKPath();
        box.MoveTo(380, 720);
        box.LineTo(470, 540);
        box.LineTo(810, 540);
        box.LineTo(900, 720);
        c.DrawPath(box, chalk);
        c.DrawLine(160, 470, 1120, 470, chalk);
        // the goal at the far end
        using var post = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(240, 240, 236, 220) };
        c.DrawLine(570, 470, 570, 432, post);
        c.DrawLine(710, 470, 710, 432, post);
        c.DrawLine(570, 432, 710, 432, post);
        // four floodlights, each a mast, a bank of lamps and a wide glow
        foreach (var (x, y) in new[] { (110f, 110f), (400f, 70f), (880f, 70f), (1170f, 110f) })
        {
            using var mast = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(8, 12, 22) };
            c.DrawLine(x, y + 20, x, 300, mast);
            using var glow = new SKPaint();
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 260, [Floodlight.WithAlpha(120), Floodlight.WithAlpha(28), Floodlight.WithAlpha(0)], [0, 0.35f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, 260, glow);
            paint.Color = new SKColor(30, 34, 50);
            c.DrawRoundRect(x - 34, y - 14, 68, 30, 4, 4, paint);
            paint.Color = Floodlight;
            for (var r = 0; r < 2; r++)
            {
                for (var k = 0; k < 5; k++)
                {
                    c.DrawCircle(x - 24 + (k * 12), y - 5 + (r * 12), 4.2f, paint);
                }
            }
        }
        // a vignette keeps the corners quiet and the middle, where the menu stands, calm
        using var vignette = new SKPaint();
        vignette.Shader = SKShader.CreateRadialGradient(new SKPoint(640, 380), 820, [Night.WithAlpha(0), Night.WithAlpha(0), Night.WithAlpha(200)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1280, 720, vignette);
    }
}
