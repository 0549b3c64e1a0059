using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using Raylib_cs;
using Image = Cancha.Platform.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Cancha.Platform.Desktop;

public sealed partial class RaylibRenderer
{
    // each label's lines and their widths, measured again only when its text, size, width or face changes
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextLayout> layouts = new();

    private sealed class TextLayout
    {
        public string Text = "";
        public float Size;
        public float Width;
        public bool Bold;
        public bool Wrap;
        public IReadOnlyList<string> Lines = [];
        public float[] LineWidths = [];

        /// <summary>
        /// A new entry has no lines, so it cannot match before it is filled. Width counts only for
        /// wrapped text: without wrapping the line breaks come from the text alone, and alignment
        /// is worked out at drawing time.
        /// </summary>
        public bool Matches(string text, float size, float width, bool bold, bool wrap) =>
            Lines.Count > 0 && text == Text && size == Size && bold == Bold && wrap == Wrap && (!wrap || width == Width);
    }

    /// <summary>Times a label's text was laid out (measured and wrapped), for tests.</summary>
    internal int TextLayouts { get; private set; }

    private TextLayout LayoutOf(Label label, float size, float width)
    {
        // The table holds its labels weakly, so an entry does not keep a removed label alive.
        var layout = layouts.GetOrCreateValue(label);
        var text = label.Text;
        if (layout.Matches(text, size, width, label.Bold, label.Wrap))
        {
            return layout;
        }
        TextLayouts++;
        var lines = label.Wrap ? WrapText(text, width, size, label.Bold) : text.Split('\n');
        layout.Text = text;
        layout.Size = size;
        layout.Width = width;
        layout.Bold = label.Bold;
        layout.Wrap = label.Wrap;
        layout.Lines = lines;
        // Widths run parallel to Lines, index for index; DrawLabel relies on that to align each
        // line without measuring again.
        layout.LineWidths = lines.Select(l => Fonts.Measure(l, size, label.Bold).X).ToArray();
        return layout;
    }

    // the player's text size and high contrast, for the frame being drawn
    private float textScale = 1f;
    private bool highContrast;

    /// <summary>Keep each label drawn, with its colour as drawn, for the contrast check (<see cref="DrawnTexts"/>).</summary>
    public bool RecordTexts { get; set; }

    private readonly List<DrawnText> drawnTexts = new();

    /// <summary>The labels of the last frame drawn while <see cref="RecordTexts"/> was on.</summary>
    public IReadOnlyList<DrawnText> DrawnTexts => drawnTexts;

    private void DrawUi(Runtime runtime)
    {
        if (RecordTexts)
        {
            drawnTexts.Clear();
        }
        textScale = Math.Clamp(runtime.Ui.TextScale, 0.5f, 3f);
        highContrast = runtime.Ui.HighContrast;
        foreach (var e in runtime.Ui.DrawList)
        {
            if (!e.IsActive)
            {
                continue;
            }
            try
            {
                DrawElement(e);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception($"drawing {e.GetType().Name} on '{e.Object.Name}'", ex);
            }
        }
    }

    private static float ScaleOf(UiElement e) => e.LayoutScale;

    private void DrawElement(UiElement e)
    {
        var r = e.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (e)
        {
            case Image image:
                DrawImage(image, rect);
                break;
            case RawImage raw:
                DrawRawImage(raw, rect);
                break;
            case Label label:
                DrawLabel(label, rect, ScaleOf(label));
                break;
            case Button button:
                DrawButton(button, rect, ScaleOf(button));
                break;
            case Slider slider:
                DrawSlider(slider, rect);
                break;
        }
    }

    private void DrawImage(Image image, Rectangle rect)
    {
        if (RecordTexts && image.Sprite is null && image.Opacity >= 1 && image.Color.A == 255)
        {
            // texts under an opaque panel are not seen
            drawnTexts.RemoveAll(t => t.Rect.X >= rect.X && t.Rect.Y >= rect.Y && t.Rect.Right <= rect.X + rect.Width && t.Rect.Bottom <= rect.Y + rect.Height);
        }
        var tint = Faded(image.Color, image.Opacity);
        if (image.Sprite is { } sprite)
        {
            var texture = textures.Get(sprite.Texture);
            var a = sprite.Area;
            // a negative source width draws the texture flipped left to right
            var source = new Rectangle(a.X, a.Y, image.Mirrored ? -a.Width : a.Width, a.Height);
            var dest = image.PreserveAspect ? Fit(rect, sprite.AspectRatio) : rect;
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
            return;
        }
        if (highContrast && image.BlocksPointer)
        {
            // a panel over the world: nothing shows through it
            tint = new Color(Math.Min(tint.R, (byte)24), Math.Min(tint.G, (byte)24), Math.Min(tint.B, (byte)28), (byte)255);
        }
        FillRect(rect, image.CornerRadius * ScaleOf(image), tint);
    }

    private void DrawRawImage(RawImage raw, Rectangle rect)
    {
        if (raw.Texture is not { } t)
        {
            return;
        }
        var texture = textures.Get(t);
        var uv = raw.UvRect;
        var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        var aspect = Math.Abs(source.Height) < 1e-6f ? 1f : Math.Abs(source.Width / source.Height);
        var dest = raw.PreserveAspect ? Fit(rect, aspect) : rect;
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Faded(raw.Color, raw.Opacity));
    }

    private void DrawButton(Button button, Rectangle rect, float scale)
    {
        var radius = button.CornerRadius * scale;
        // a pressed button sinks a little: two reference pixels inward on each side
        var sink = button.ShownPress * 2 * scale;
        var face = new Rectangle(rect.X + sink, rect.Y + sink, rect.Width - (2 * sink), rect.Height - (2 * sink));
        var colour = Faded(button.ShownColor, button.Opacity);
        if (button.Sprite is { } sprite)
        {
            var a = sprite.Area;
            Raylib.DrawTexturePro(textures.Get(sprite.Texture), new Rectangle(a.X, a.Y, a.Width, a.Height), face, Vector2.Zero, 0, colour);
        }
        else
        {
            FillRect(face, radius, HighContrastFill(colour, button.Hovered || button.Focused));
        }
        if (highContrast)
        {
            Raylib.DrawRectangleRoundedLinesEx(face, Roundness(face, radius), 8, 2f, Faded(System.Drawing.Color.White, button.Opacity));
        }
        if (button.Focused)
        {
            var ring = (highContrast ? 5 : 3) * Math.Max(1f, scale);
            var outline = new Rectangle(rect.X - ring, rect.Y - ring, rect.Width + (2 * ring), rect.Height + (2 * ring));
            Raylib.DrawRectangleRoundedLinesEx(outline, Roundness(outline, radius + ring), 8, ring, Faded(button.FocusColor, button.Opacity));
            // and a pointer at its left, so the focus is a shape as well as a colour
            var cy = rect.Y + (rect.Height / 2);
            var tip = rect.X - ring - (3 * Math.Max(1f, scale));
            var size = Math.Clamp(rect.Height * 0.22f, 5f, 14f * Math.Max(1f, scale));
            Raylib.DrawTriangle(new Vector2(tip - size, cy - size), new Vector2(tip - size, cy + size), new Vector2(tip, cy), Faded(button.FocusColor, button.Opacity));
        }
    }

    private static void DrawSlider(Slider slider, Rectangle rect)
    {
        var radius = rect.Height / 2;
        FillRect(rect, radius, Faded(slider.Color, slider.Opacity));
        var f = Math.Clamp(slider.Fraction, 0, 1);
        if (f > 0)
        {
            FillRect(new Rectangle(rect.X, rect.Y, rect.Width * f, rect.Height), radius, Faded(slider.FillColor, slider.Opacity));
        }
    }

    private void DrawLabel(Label label, Rectangle rect, float scale)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        var size = FittedSize(label, scale, rect);
        var layout = LayoutOf(label, size, rect.Width);
        var lines = layout.Lines;
        var lineHeight = size * 1.2f;
        var total = lineHeight * lines.Count;
        // text is centred vertically in its rectangle
        var y = rect.Y + (rect.Height - total) / 2;
        var color = Faded(label.Color, label.Opacity);
        if (highContrast && TextContrast.Luminance(System.Drawing.Color.FromArgb(color.R, color.G, color.B)) < 0.6)
        {
            // faint text goes white; gold and white stay
            color = new Color((byte)255, (byte)255, (byte)255, color.A);
        }
        if (RecordTexts)
        {
            drawnTexts.Add(new DrawnText(label.Object.Name, label.Text, new System.Drawing.RectangleF(rect.X, rect.Y, rect.Width, rect.Height),
                System.Drawing.Color.FromArgb(color.A, color.R, color.G, color.B), Fits(layout, size, rect)));
        }
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = layout.LineWidths[i];
            var x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            Fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2)), size, color, label.Bold);
            y += lineHeight;
        }
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, FittedText> fitted = new();

    private sealed class FittedText
    {
        public (string Text, float Wanted, float Width, float Height, bool Bold, bool Wrap) Key;
        public float Size;
    }

    /// <summary>
    /// The label's size with the player's text size: larger text wraps in its rectangle, and where that still
    /// overflows it, it is drawn smaller, never below its own size. Found once per text, size and rectangle.
    /// </summary>
    private float FittedSize(Label label, float scale, Rectangle rect)
    {
        var own = Math.Max(1f, label.FontSize * scale);
        var wanted = Math.Max(1f, own * textScale);
        if (wanted <= own)
        {
            return wanted;
        }
        var cache = fitted.GetOrCreateValue(label);
        var key = (label.Text, wanted, rect.Width, rect.Height, label.Bold, label.Wrap);
        if (cache.Key == key)
        {
            return cache.Size;
        }
        var size = wanted;
        while (size > own && !Fits(LayoutOf(label, size, rect.Width), size, rect))
        {
            size = Math.Max(own, size * 0.94f);
        }
        cache.Key = key;
        cache.Size = size;
        return size;
    }

    private static bool Fits(TextLayout layout, float size, Rectangle rect) =>
        // the last line needs only its glyphs' height, not the gap to a next one
        ((layout.Lines.Count - 1) * size * 1.2f) + size <= rect.Height + 0.5f && layout.LineWidths.All(w => w <= rect.Width + 0.5f);

    /// <summary>A button's fill in high contrast: dark, so its light text and edge stand out; lighter when hovered or focused.</summary>
    private Color HighContrastFill(Color c, bool lit)
    {
        if (!highContrast)
        {
            return c;
        }
        var f = lit ? 0.55f : 0.3f;
        return new Color((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), (byte)255);
    }

    /// <summary>Breaks text into lines no wider than <paramref name="width"/>; a word longer than the line stands alone.</summary>
    public IReadOnlyList<string> WrapText(string text, float width, float size, bool bold = false)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                // An empty paragraph keeps its blank line, so the result always has at least one
                // line.
                lines.Add("");
                continue;
            }
            // The first word is taken unmeasured, which is how an overlong word gets a line of its
            // own. Runs of spaces shrink to one as the words are joined again.
            var current = words[0];
            for (var i = 1; i < words.Length; i++)
            {
                var candidate = current + " " + words[i];
                if (Fonts.Measure(candidate, size, bold).X <= width)
                {
                    current = candidate;
                }
                else
                {
                    lines.Add(current);
                    current = words[i];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>The colour with its alpha multiplied by an element's opacity.</summary>
    private static Color Faded(System.Drawing.Color c, float opacity)
    {
        var colour = ToRaylib(c);
        if (opacity < 1)
        {
            colour.A = (byte)MathF.Round(colour.A * Math.Clamp(opacity, 0, 1));
        }
        return colour;
    }

    private static void FillRect(Rectangle rect, float radius, Color color)
    {
        // A radius this small would not show, so the cheaper plain rectangle does.
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
        }
        else
        {
            Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), 8, color);
        }
    }

    /// <summary>raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    private static float Roundness(Rectangle rect, float radius)
    {
        // A radius of 12 on a 100 by 40 rectangle gives 24 / 40 = 0.6; from 20 upwards it stays at
        // 1, fully round ends.
        var shorter = Math.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0, 1);
    }

    /// <summary>The largest rectangle of the aspect ratio (width / height) centred inside <paramref name="rect"/>.</summary>
    internal static Rectangle Fit(Rectangle rect, float aspect)
    {
        if (aspect <= 0 || rect.Height <= 0)
        {
            return rect;
        }
        // Full width is tried first, then full height if that is too tall: aspect 1 in 200 by 100
        // gives 200 by 200, cut to 100 by 100 and moved 50 to the right.
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
