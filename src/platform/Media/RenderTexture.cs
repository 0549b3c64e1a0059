namespace Cancha.Platform.Media;

/// <summary>A texture that the back end renders into (a video surface, an offscreen view).</summary>
public sealed class RenderTexture(int width, int height) : Texture(width, height)
{
    private bool releasing;

    /// <summary>Released and not drawn into since: it holds a single transparent pixel.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the picture's memory (down to one pixel); the next picture drawn into it makes it whole again.</summary>
    public void Release()
    {
        releasing = true;
        try
        {
            Resize(1, 1);
            Pixels.AsSpan().Clear();
            MarkChanged();
        }
        finally
        {
            releasing = false;
        }
        IsReleased = true;
    }

    protected override void OnPixelsChanged()
    {
        if (!releasing)
        {
            IsReleased = false;
        }
    }
}
