using System.Drawing;

namespace Cancha.Platform.Media;

/// <summary>
/// A picture in memory, rows from the top. The back end uploads it to the GPU when <see cref="Version"/>
/// changes, once per drawn frame at most. Video and camera pictures are written here on the frame thread
/// from the buffer that their library threads hand over.
/// </summary>
public class Texture
{
    public Texture(int width, int height, PixelLayout layout = PixelLayout.Rgba32, bool mipMaps = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }
        Width = width;
        Height = height;
        Layout = layout;
        MipMaps = mipMaps;
        Pixels = new byte[width * height * BytesPerPixel(layout)];
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public PixelLayout Layout { get; }

    public bool MipMaps { get; }

    /// <summary>The pixels; while a back end still fills them in (<see cref="FillLater"/>), reading waits until they are in.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pending is not null)
            {
                FinishFill();
            }
            return pixels;
        }
        private set => pixels = value;
    }

    private byte[] pixels = [];
    private PendingPixels? pending;

    /// <summary>Pixels are still on their way (an asynchronous read-back of the screen).</summary>
    public bool IsFilling => pending is not null;

    /// <summary>
    /// Hands the filling of the pixel buffer to work that is still running (a read-back of the screen packed on a
    /// worker). The texture's size and layout hold from now; its pixels are there once <see cref="PendingPixels.Wait"/>
    /// returns, which the first reader of <see cref="Pixels"/> (an upload, an encoding) waits for.
    /// </summary>
    public void FillLater(PendingPixels work) => pending = work;

    /// <summary>The buffer the pending work writes into (no wait).</summary>
    public byte[] PixelsBeingFilled => pixels;

    /// <summary>Waits for pending pixels, if any, and counts them as a change. Frame thread.</summary>
    public void FinishFill()
    {
        if (pending is not { } work)
        {
            return;
        }
        work.Wait();
        pending = null;
        Version++;
        OnPixelsChanged();
    }

    /// <summary>Bumped on every change of the pixels; the back end uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Owned by the back end: its GPU copy of this texture.</summary>
    public object? GpuCopy { get; set; }

    public static int BytesPerPixel(PixelLayout layout) => layout == PixelLayout.Rgba32 ? 4 : 2;

    /// <summary>Replaces all pixels; the source must hold exactly width × height pixels of this layout.</summary>
    public void SetPixels(ReadOnlySpan<byte> source)
    {
        if (source.Length != Pixels.Length)
        {
            throw new ArgumentException($"expected {Pixels.Length} bytes for {Width}x{Height}, got {source.Length}");
        }
        source.CopyTo(Pixels);
        Version++;
        OnPixelsChanged();
    }

    /// <summary>Changes the size (the pixels are cleared); for video surfaces whose stream size becomes known late.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * BytesPerPixel(Layout)];
        Version++;
        OnPixelsChanged();
    }

    /// <summary>
    /// Takes <paramref name="replacement"/> as the pixel buffer (exactly width × height pixels) and gives back
    /// the old one; lets a camera or video hand over a whole picture without copying it.
    /// </summary>
    public byte[] SwapPixels(byte[] replacement)
    {
        if (replacement.Length != Pixels.Length)
        {
            throw new ArgumentException($"expected {Pixels.Length} bytes for {Width}x{Height}, got {replacement.Length}");
        }
        var old = Pixels;
        Pixels = replacement;
        Version++;
        OnPixelsChanged();
        return old;
    }

    /// <summary>Marks the pixels as changed after writing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged()
    {
        Version++;
        OnPixelsChanged();
    }

    /// <summary>Called after every change of the pixels or the size.</summary>
    protected virtual void OnPixelsChanged()
    {
    }

    public void Fill(Color c)
    {
        if (Layout == PixelLayout.Rgba32)
        {
            for (var i = 0; i < Pixels.Length; i += 4)
            {
                Pixels[i] = c.R;
                Pixels[i + 1] = c.G;
                Pixels[i + 2] = c.B;
                Pixels[i + 3] = c.A;
            }
        }
        else
        {
            var v = ToRgb565(c.R, c.G, c.B);
            for (var i = 0; i < Pixels.Length; i += 2)
            {
                Pixels[i] = (byte)(v & 0xFF);
                Pixels[i + 1] = (byte)(v >> 8);
            }
        }
        Version++;
    }

    /// <summary>The colour of one pixel (x from the left, y from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * BytesPerPixel(Layout);
        if (Layout == PixelLayout.Rgba32)
        {
            return Color.FromArgb(Pixels[i + 3], Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
        var v = (ushort)(Pixels[i] | (Pixels[i + 1] << 8));
        var r = (v >> 11) & 0x1F;
        var g = (v >> 5) & 0x3F;
        var b = v & 0x1F;
        return Color.FromArgb(255, (r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }

    public static ushort ToRgb565(byte r, byte g, byte b) => (ushort)(((r >> 3) << 11) | ((g >> 2) << 5) | (b >> 3));

    /// <summary>The pixels as RGBA, whatever the layout (for encoding).</summary>
    public byte[] ToRgba()
    {
        if (Layout == PixelLayout.Rgba32)
        {
            return (byte[])Pixels.Clone();
        }
        var rgba = new byte[Width * Height * 4];
        for (int p = 0, i = 0; p < Pixels.Length; p += 2, i += 4)
        {
            var v = (ushort)(Pixels[p] | (Pixels[p + 1] << 8));
            var r = (v >> 11) & 0x1F;
            var g = (v >> 5) & 0x3F;
            var b = v & 0x1F;
            rgba[i] = (byte)((r << 3) | (r >> 2));
            rgba[i + 1] = (byte)((g << 2) | (g >> 4));
            rgba[i + 2] = (byte)((b << 3) | (b >> 2));
            rgba[i + 3] = 255;
        }
        return rgba;
    }
}
