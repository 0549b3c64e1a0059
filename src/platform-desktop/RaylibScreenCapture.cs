using Cancha.Platform.Media;
using Raylib_cs;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Reads the drawn frame back from the window. Called after EndDrawing (from an end-of-frame routine) it
/// sees the whole frame; the image comes back the right way up, rows from the top.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    public unsafe PlatformTexture CaptureScreen(PixelLayout layout)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var texture = new PlatformTexture(image.Width, image.Height, layout) { Name = "screen capture" };
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            if (layout == PixelLayout.Rgba32)
            {
                texture.SetPixels(rgba);
            }
            else
            {
                // packed here rather than by raylib's own conversion, which goes through floats and takes
                // about three times as long at 1920x1080
                PackRgb565(rgba, texture.Pixels);
                texture.MarkChanged();
            }
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe void PackRgb565(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        var count = into.Length / 2;
        fixed (byte* source = rgba)
        fixed (byte* target = into)
        {
            var src = (uint*)source;
            var dst = (ushort*)target;
            // a full-HD frame is two million pixels: split over the cores, in rows of whole pixels
            const int chunk = 1 << 16;
            Parallel.For(0, (count + chunk - 1) / chunk, c =>
            {
                var end = Math.Min(count, (c + 1) * chunk);
                for (var i = c * chunk; i < end; i++)
                {
                    var v = src[i];
                    dst[i] = (ushort)(((v & 0xF8) << 8) | ((v >> 5) & 0x7E0) | ((v >> 19) & 0x1F));
                }
            });
        }
    }

    /// <summary>Writes the drawn frame as a PNG (the folder is made if missing).</summary>
    public static void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"could not write the screenshot {full}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
