using Cancha.Platform.Media;
using Raylib_cs;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Uploads textures when their pixels changed (at most once per drawn frame) and frees the GPU copies of
/// textures that were collected or have not been drawn for a while, so video frames and photos do not pile up.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>Frames a GPU copy may go undrawn before it is freed; drawing it again uploads it afresh.</summary>
    public const int IdleFrames = 600;

    private readonly HashSet<GpuTexture> live = new();
    private long frame;

    public int LiveCount => live.Count;

    public void BeginFrame() => frame++;

    public Texture2D Get(PlatformTexture t)
    {
        var gpu = t.GpuCopy as GpuTexture;
        if (gpu is not null && !live.Contains(gpu))
        {
            // a copy from another renderer, or one freed as idle
            gpu = null;
        }
        if (gpu is null)
        {
            gpu = new GpuTexture { Owner = new WeakReference<PlatformTexture>(t) };
            live.Add(gpu);
            t.GpuCopy = gpu;
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != t.Version && gpu.UploadedFrame != frame)
        {
            Upload(t, gpu);
        }
        return gpu.Handle;
    }

    private unsafe void Upload(PlatformTexture t, GpuTexture gpu)
    {
        var format = t.Layout == PixelLayout.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR5G6B5;
        fixed (byte* p = t.Pixels)
        {
            if (gpu.Handle.Id != 0 && gpu.Width == t.Width && gpu.Height == t.Height && !t.MipMaps)
            {
                Raylib.UpdateTexture(gpu.Handle, p);
            }
            else
            {
                if (gpu.Handle.Id != 0)
                {
                    Raylib.UnloadTexture(gpu.Handle);
                }
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
                gpu.Handle = Raylib.LoadTextureFromImage(image);
                gpu.Width = t.Width;
                gpu.Height = t.Height;
                if (t.MipMaps)
                {
                    Raylib.GenTextureMipmaps(ref gpu.Handle);
                    Raylib.SetTextureFilter(gpu.Handle, TextureFilter.Trilinear);
                }
                else
                {
                    Raylib.SetTextureFilter(gpu.Handle, TextureFilter.Bilinear);
                }
                Raylib.SetTextureWrap(gpu.Handle, TextureWrap.Clamp);
            }
        }
        gpu.Version = t.Version;
        gpu.UploadedFrame = frame;
    }

    /// <summary>Frees the copies of collected textures and of those not drawn for <see cref="IdleFrames"/> frames.</summary>
    public void Sweep()
    {
        foreach (var g in live.ToArray())
        {
            var alive = g.Owner.TryGetTarget(out var owner);
            if (alive && frame - g.LastUsedFrame < IdleFrames)
            {
                continue;
            }
            Free(g);
            if (owner is not null && ReferenceEquals(owner.GpuCopy, g))
            {
                owner.GpuCopy = null;
            }
            live.Remove(g);
        }
    }

    private static void Free(GpuTexture g)
    {
        if (g.Handle.Id != 0)
        {
            Raylib.UnloadTexture(g.Handle);
            g.Handle = default;
        }
    }

    public void Dispose()
    {
        foreach (var g in live)
        {
            Free(g);
        }
        live.Clear();
    }
}
