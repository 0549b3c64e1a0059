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
        : this(Rasterise(folder))
    {
    }

    /// <summary>Takes glyphs rasterised before (see <see cref="Rasterise"/>) onto the GPU: needs the window.</summary>
    public FontSet(Rasterising rasterised)
    {
        // usually done by the time the window is open; otherwise this waits for the rest of the work
        Regular = rasterised.Regular.Take().Upload();
        Bold = rasterised.Bold.Take().Upload();
    }

    internal Font Regular { get; }

    internal Font Bold { get; }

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

    /// <summary>
    /// Rasterises both faces, packs their atlases and scales down their mipmap levels on workers. This is processor
    /// work without GL, so it runs while the window opens.
    /// </summary>
    public static Rasterising Rasterise(string folder)
    {
        var codepoints = Codepoints();
        return new Rasterising(
            new Worker(() => Glyphs.Rasterise(Path.Combine(folder, "DejaVuSans.ttf"), codepoints)),
            new Worker(() => Glyphs.Rasterise(Path.Combine(folder, "DejaVuSans-Bold.ttf"), codepoints)));
    }

    /// <summary>The two faces being rasterised.</summary>
    public sealed record Rasterising(Worker Regular, Worker Bold);

    /// <summary>One face rasterised on a thread of its own, taken (joined) on the window's thread before the first frame.</summary>
    public sealed class Worker
    {
        private readonly Thread thread;
        private Glyphs? result;
        private Exception? error;

        public Worker(Func<Glyphs> work)
        {
            thread = new Thread(() =>
            {
                try
                {
                    result = work();
                }
                catch (Exception ex)
                {
                    error = ex;
                }
            }) { IsBackground = true, Name = "font rasteriser" };
            thread.Start();
        }

        public Glyphs Take()
        {
            thread.Join();
            if (error is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
            }
            return result!;
        }
    }

    /// <summary>One face's glyphs and packed atlas in memory, not yet on the GPU.</summary>
    public sealed unsafe class Glyphs
    {
        /// <summary>Space around each glyph in the atlas, as raylib's own loader leaves.</summary>
        private const int Padding = 4;

        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Image atlas;
        private int count;

        private Glyphs()
        {
        }

        public static Glyphs Rasterise(string path, int[] codepoints)
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"font not found: {path}", path);
            }
            var data = File.ReadAllBytes(path);
            var g = new Glyphs { count = codepoints.Length };
            fixed (byte* d = data)
            fixed (int* c = codepoints)
            {
                g.glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
            }
            if (g.glyphs is null)
            {
                throw new InvalidDataException($"font could not be read: {path}");
            }
            Rectangle* r;
            var atlas = Raylib.GenImageFontAtlas(g.glyphs, &r, g.count, BaseSize, Padding, 0);
            g.recs = r;
            // the mipmap levels made here rather than by the GL driver: a software driver builds a shader of its
            // own for that, which cost the window's thread some 150 ms for the two faces before the first frame
            Raylib.ImageMipmaps(&atlas);
            g.atlas = atlas;
            return g;
        }

        /// <summary>The font with its atlas and the atlas's mipmap levels as a texture (the window's thread, once).</summary>
        internal Font Upload()
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = count,
                GlyphPadding = Padding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }
    }

    internal Font Face(bool bold) => bold ? Bold : Regular;

    public static float Spacing(float size) => size * SpacingPerPixel;

    public Vector2 Measure(string text, float size, bool bold = false) => Raylib.MeasureTextEx(Face(bold), text, size, Spacing(size));

    internal void Draw(string text, Vector2 topLeft, float size, Color color, bool bold = false) =>
        Raylib.DrawTextEx(Face(bold), text, topLeft, size, Spacing(size), color);

    public void Dispose()
    {
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
