namespace Cancha.Platform.Media;

/// <summary>Work that fills a texture's pixels later (see <see cref="Texture.FillLater"/>).</summary>
public abstract class PendingPixels
{
    /// <summary>Returns once the pixels are written; on the frame thread, since the work may need the GPU to finish.</summary>
    public abstract void Wait();
}
