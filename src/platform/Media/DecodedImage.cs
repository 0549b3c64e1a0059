namespace Cancha.Platform.Media;

/// <summary>A decoded picture: RGBA bytes, rows from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>A texture of the picture, named for logs and the debug view.</summary>
    public Texture ToTexture(string name)
    {
        var t = new Texture(Width, Height) { Name = name };
        t.SetPixels(Rgba);
        return t;
    }
}
