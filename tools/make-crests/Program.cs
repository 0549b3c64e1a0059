using SkiaSharp;

// Draws the two clubs' crests as PNGs, always the same pixels for the same code:
//   dotnet run -c Release --project tools/make-crests -- src/module/assets/crests
// Each crest comes in two sizes drawn from the same paths (256 and 96 px square, transparent around the
// shape), so a small crest is drawn sharp rather than shrunk. The colours are the module's club colours
// (src/module/look/Theme.cs); change both together.
if (args is not [var folder])
{
    Console.Error.WriteLine("usage: make-crests FOLDER");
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
    Write(Path.Combine(folder, $"kov{suffix}.png"), size, c => Crests.Kovar(c, font));
    Write(Path.Combine(folder, $"pln{suffix}.png"), size, c => Crests.Planura(c, font));
}
return 0;

static void Write(string path, int size, Action<SKCanvas> draw)
{
    using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    // every crest is drawn on a 256-unit square
    canvas.Scale(size / 256f);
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
