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
            var format = layout == PixelLayout.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR5G6B5;
            if (image.Format != format)
            {
                Raylib.ImageFormat(ref image, format);
            }
            var texture = new PlatformTexture(image.Width, image.Height, layout) { Name = "screen capture" };
            texture.SetPixels(new ReadOnlySpan<byte>(image.Data, texture.Pixels.Length));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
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
