using Cancha.Platform.Media;
using Raylib_cs;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Reads the drawn frame back from the window. Called after EndDrawing (from an end-of-frame routine) it
/// sees the whole frame; the image comes back the right way up, rows from the top.
/// The read-back is asynchronous: the frame's pixels are copied into a pixel buffer on the GPU at once, that
/// buffer is read a frame later (when the GPU is done with it) and packed on a worker, so the frame that takes
/// the capture does not wait for any of it. The texture is handed out at once with its size; whoever reads its
/// pixels before they are in waits for them.
/// </summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly List<Readback> inFlight = new();

    /// <summary>Read back through a pixel buffer (true unless the GL calls for it are missing); false reads at once.</summary>
    public bool Asynchronous { get; set; } = true;

    /// <summary>Captures whose pixels are not in yet.</summary>
    public int InFlight => inFlight.Count;

    public PlatformTexture CaptureScreen(PixelLayout layout)
    {
        if (!Asynchronous || !Gl.Available)
        {
            return CaptureNow(layout);
        }
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        var texture = new PlatformTexture(width, height, layout) { Name = "screen capture" };
        var readback = new Readback(texture, width, height);
        texture.FillLater(readback);
        inFlight.Add(readback);
        return texture;
    }

    /// <summary>Once a frame, before drawing: takes the read-backs the GPU has finished to their packing, and counts in the packed ones.</summary>
    public void Advance()
    {
        for (var i = inFlight.Count - 1; i >= 0; i--)
        {
            var r = inFlight[i];
            if (r.Texture.IsFilling)
            {
                r.Advance();
                if (!r.Packed)
                {
                    continue;
                }
                r.Texture.FinishFill();
            }
            inFlight.RemoveAt(i);
        }
    }

    /// <summary>The capture read at once, as when no pixel buffer can be used.</summary>
    private static unsafe PlatformTexture CaptureNow(PixelLayout layout)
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

    /// <summary>
    /// One capture on its way: the frame copied into a pixel buffer on the GPU; a frame later the buffer is
    /// copied out and packed on a worker, bottom-up rows turned the right way up.
    /// </summary>
    private sealed unsafe class Readback : PendingPixels
    {
        private readonly int width;
        private readonly int height;
        private readonly ManualResetEventSlim packed = new();
        private uint buffer;
        private nint fence;
        private Exception? failure;
        private bool started;

        public Readback(PlatformTexture texture, int width, int height)
        {
            Texture = texture;
            this.width = width;
            this.height = height;
            fixed (uint* b = &buffer)
            {
                Gl.GenBuffers(1, b);
            }
            Gl.BindBuffer(Gl.PixelPackBuffer, buffer);
            Gl.BufferData(Gl.PixelPackBuffer, (nint)width * height * 4, null, Gl.StreamRead);
            Gl.PixelStorei(Gl.PackAlignment, 4);
            Gl.ReadPixels(0, 0, width, height, Gl.RgbaFormat, Gl.UnsignedByte, null);
            Gl.BindBuffer(Gl.PixelPackBuffer, 0);
            fence = Gl.FenceSync(Gl.SyncGpuCommandsComplete, 0);
        }

        public PlatformTexture Texture { get; }

        public bool Packed => packed.IsSet;

        /// <summary>Starts the packing if the GPU has finished the copy; never waits for it.</summary>
        public void Advance() => Start(waitForGpu: false);

        public override void Wait()
        {
            Start(waitForGpu: true);
            packed.Wait();
            packed.Dispose();
            if (failure is not null)
            {
                throw new InvalidOperationException($"the screen capture could not be read back: {failure.Message}", failure);
            }
        }

        private void Start(bool waitForGpu)
        {
            if (started)
            {
                return;
            }
            if (!waitForGpu)
            {
                var state = Gl.ClientWaitSync(fence, Gl.SyncFlushCommandsBit, 0);
                if (state != Gl.AlreadySignaled && state != Gl.ConditionSatisfied)
                {
                    return;
                }
            }
            started = true;
            var size = width * height * 4;
            var rows = GC.AllocateUninitializedArray<byte>(size);
            Gl.BindBuffer(Gl.PixelPackBuffer, buffer);
            // mapping waits for the copy if the GPU is not done with it yet
            var mapped = Gl.MapBuffer(Gl.PixelPackBuffer, Gl.ReadOnly);
            if (mapped is not null)
            {
                new ReadOnlySpan<byte>(mapped, size).CopyTo(rows);
                Gl.UnmapBuffer(Gl.PixelPackBuffer);
            }
            else
            {
                failure = new InvalidOperationException("the pixel buffer could not be mapped");
            }
            Gl.BindBuffer(Gl.PixelPackBuffer, 0);
            fixed (uint* b = &buffer)
            {
                Gl.DeleteBuffers(1, b);
            }
            Gl.DeleteSync(fence);
            fence = 0;
            if (failure is not null)
            {
                packed.Set();
                return;
            }
            var into = Texture.PixelsBeingFilled;
            var layout = Texture.Layout;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try
                {
                    PackRows(rows, into, width, height, layout);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    packed.Set();
                }
            }, null);
        }
    }

    /// <summary>Bottom-up RGBA rows as GL reads them, into top-down rows of the layout.</summary>
    private static unsafe void PackRows(byte[] bottomUp, byte[] into, int width, int height, PixelLayout layout)
    {
        // rows in bands over the cores: a full-HD frame is two million pixels
        const int band = 64;
        Parallel.For(0, (height + band - 1) / band, b =>
        {
            var end = Math.Min(height, (b + 1) * band);
            for (var y = b * band; y < end; y++)
            {
                var source = new ReadOnlySpan<byte>(bottomUp, (height - 1 - y) * width * 4, width * 4);
                if (layout == PixelLayout.Rgba32)
                {
                    source.CopyTo(new Span<byte>(into, y * width * 4, width * 4));
                }
                else
                {
                    PackRgb565(source, new Span<byte>(into, y * width * 2, width * 2), parallel: false);
                }
            }
        });
    }

    private static unsafe void PackRgb565(ReadOnlySpan<byte> rgba, Span<byte> into, bool parallel = true)
    {
        var count = into.Length / 2;
        fixed (byte* source = rgba)
        fixed (byte* target = into)
        {
            var src = (uint*)source;
            var dst = (ushort*)target;
            // a full-HD frame is two million pixels: split over the cores, in rows of whole pixels
            const int chunk = 1 << 16;
            if (!parallel)
            {
                Pack(0, count);
                return;
            }
            Parallel.For(0, (count + chunk - 1) / chunk, c => Pack(c * chunk, Math.Min(count, (c + 1) * chunk)));

            void Pack(int from, int end)
            {
                for (var i = from; i < end; i++)
                {
                    var v = src[i];
                    dst[i] = (ushort)(((v & 0xF8) << 8) | ((v >> 5) & 0x7E0) | ((v >> 19) & 0x1F));
                }
            }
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
