using Raylib_cs;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.Platform.Desktop;

/// <summary>The GPU copy of one <see cref="PlatformTexture"/>, kept in its <see cref="PlatformTexture.GpuCopy"/>.</summary>
internal sealed class GpuTexture
{
    public Texture2D Handle;
    public int Version = int.MinValue;
    public int Width;
    public int Height;
    public long LastUsedFrame;
    public long UploadedFrame = -1;
    public required WeakReference<PlatformTexture> Owner;
}
