/*
 * Checks TextContrast.Measure on frames painted in memory. Each case gives a text colour, a
 * background, the expected contrast ratio and the verdict; the test paints a block of glyph colour
 * inside the text's place and compares what Measure reports.
 */
using System.Drawing;
using Cancha.Platform.Desktop;

namespace Cancha.Platform.Desktop.Tests;

public class TextContrastTests
{
    /// <summary>A frame of one colour with a block of "glyph" pixels of another in the middle of a text's place.</summary>
    private static byte[] Frame(int w, int h, Color back, Color glyphs, Rectangle glyphArea)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = glyphArea.Contains(x, y) ? glyphs : back;
                // Four bytes a pixel, row after row: in a frame 100 wide, pixel (30, 10) starts at
                // (10 × 100 + 30) × 4 = 4120.
                var i = ((y * w) + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return px;
    }

    /// <summary>
    /// White on black is the largest ratio there is, (1 + 0.05) / (0 + 0.05) = 21. The
    /// half-transparent white counts as the grey it blends to over black, hence about 5.3.
    /// </summary>
    public static TheoryData<string, Color, Color, double, bool> Cases => new()
    {
        { "white on black", Color.White, Color.Black, 21, true },
        { "grey on white, the classic fail", Color.FromArgb(255, 150, 150, 150), Color.White, 2.96, false },
        { "white on the penalty sky", Color.FromArgb(255, 244, 246, 250), Color.FromArgb(255, 199, 123, 108), 3.0, false },
        { "half-transparent white on black", Color.FromArgb(128, 255, 255, 255), Color.Black, 5.28, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_is_measured_against_what_most_of_its_place_shows_behind_its_glyphs(string what, Color text, Color back, double ratio, bool passes)
    {
        _ = what;
        // the glyphs cover a third of the place; the rest is the background
        var rgba = Frame(100, 40, back, Color.FromArgb(255, text.R, text.G, text.B), new Rectangle(30, 10, 40, 20));
        var r = Assert.Single(TextContrast.Measure([new DrawnText("label", "Hola", new RectangleF(10, 5, 80, 30), text)], rgba, 100, 40));
        // Compared after rounding to one decimal, so 5.28 stands for anything that rounds to 5.3.
        Assert.Equal(ratio, r.Ratio, 1);
        Assert.Equal(passes, r.Passes);
        // The mask drops alpha and the low four bits of each channel, so small deviations within
        // the same step of 16 are accepted.
        Assert.Equal(back.ToArgb() & 0xF0F0F0, r.Background.ToArgb() & 0xF0F0F0);
    }
}
