using System.Numerics;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The UI's two faces (DejaVu Sans, regular and bold, shipped in assets/fonts), rasterised once at a large
/// size and scaled down with filtering. Every glyph the module's Spanish texts need is loaded up front: a
/// glyph that is missing would draw as '?' without a word.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int BaseSize = 64;

    /// <summary>Extra spacing between glyphs, per pixel of font size.</summary>
    public const float SpacingPerPixel = 0f;

    public FontSet(string folder)
    {
        var codepoints = Codepoints();
        Regular = Load(Path.Combine(folder, "DejaVuSans.ttf"), codepoints);
        Bold = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), codepoints);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Latin-1 (which holds ¿ ¡ á é í ó ú ñ Ñ ü) and the typographic marks texts tend to carry.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange("‘’“”–—…•€™→←·".Select(ch => (int)ch));
        return [.. list.Distinct()];
    }

    private static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"font not found: {path}", path);
        }
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public Font Face(bool bold) => bold ? Bold : Regular;

    public static float Spacing(float size) => size * SpacingPerPixel;

    public Vector2 Measure(string text, float size, bool bold = false) => Raylib.MeasureTextEx(Face(bold), text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Color color, bool bold = false) =>
        Raylib.DrawTextEx(Face(bold), text, topLeft, size, Spacing(size), color);

    public void Dispose()
    {
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
