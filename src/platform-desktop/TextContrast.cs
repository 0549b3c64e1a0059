using System.Drawing;
using System.Globalization;

namespace Cancha.Platform.Desktop;

/// <summary>One drawn text's contrast: its colour against what the frame shows behind it, as a WCAG ratio (1 to 21).</summary>
public sealed record TextContrast(string Name, string Text, double Ratio, Color TextColour, Color Background, bool Fits = true)
{
    /// <summary>The least a text's contrast may be (WCAG AA for body text).</summary>
    public const double Minimum = 4.5;

    public bool Passes => Ratio >= Minimum - 1e-9;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Ratio,5:0.00}:1 {(Passes ? "ok  " : "LOW ")}{(Fits ? "" : "CUT ")} {Name} \"{Text.Replace('\n', ' ')}\" text #{TextColour.R:x2}{TextColour.G:x2}{TextColour.B:x2} on #{Background.R:x2}{Background.G:x2}{Background.B:x2}");

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    public static double RatioOf(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var x = v / 255.0;
            return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    /// <summary>
    /// Measures each drawn text against the frame (RGBA, rows top-down): the background is the colour most of the
    /// text's rectangle shows, leaving out the pixels near the text's own colour (its glyphs); a text drawn partly
    /// transparent counts as blended over that background.
    /// </summary>
    public static IReadOnlyList<TextContrast> Measure(IReadOnlyList<DrawnText> texts, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var results = new List<TextContrast>();
        var counts = new Dictionary<int, (int N, long R, long G, long B)>();
        foreach (var t in texts)
        {
            var x0 = Math.Clamp((int)MathF.Floor(t.Rect.X), 0, width);
            var y0 = Math.Clamp((int)MathF.Floor(t.Rect.Y), 0, height);
            var x1 = Math.Clamp((int)MathF.Ceiling(t.Rect.Right), 0, width);
            var y1 = Math.Clamp((int)MathF.Ceiling(t.Rect.Bottom), 0, height);
            if (x1 <= x0 || y1 <= y0 || string.IsNullOrWhiteSpace(t.Text))
            {
                continue;
            }
            counts.Clear();
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = ((y * width) + x) * 4;
                    var (r, g, b) = (rgba[i], rgba[i + 1], rgba[i + 2]);
                    if (Math.Abs(r - t.Colour.R) + Math.Abs(g - t.Colour.G) + Math.Abs(b - t.Colour.B) < 60)
                    {
                        continue;
                    }
                    // colours a little apart count as one: gradients and anti-aliasing
                    var key = (r >> 4 << 8) | (g >> 4 << 4) | (b >> 4);
                    var c = counts.GetValueOrDefault(key);
                    counts[key] = (c.N + 1, c.R + r, c.G + g, c.B + b);
                }
            }
            if (counts.Count == 0)
            {
                continue;
            }
            var most = counts.Values.MaxBy(v => v.N);
            var background = Color.FromArgb(255, (int)(most.R / most.N), (int)(most.G / most.N), (int)(most.B / most.N));
            var a = t.Colour.A / 255.0;
            var drawn = Color.FromArgb(255,
                (int)Math.Round((t.Colour.R * a) + (background.R * (1 - a))),
                (int)Math.Round((t.Colour.G * a) + (background.G * (1 - a))),
                (int)Math.Round((t.Colour.B * a) + (background.B * (1 - a))));
            results.Add(new TextContrast(t.Name, t.Text, RatioOf(drawn, background), drawn, background, t.Fits));
        }
        return results;
    }
}
