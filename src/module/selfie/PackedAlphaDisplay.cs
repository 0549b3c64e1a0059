using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Module.Selfie;

/// <summary>
/// Shows a packed-alpha clip with its transparency: each new decoded picture (colour over alpha) is unpacked
/// once into the raw image's own texture, after the player took it and before drawing.
/// </summary>
public sealed class PackedAlphaDisplay : Component
{
    public VideoPlayer? Video { get; set; }
    public RawImage? Display { get; set; }

    private Texture? unpacked;
    private Texture? lastSource;
    private int lastVersion = -1;

    public Texture? Unpacked => unpacked;

    public override void OnCreated() => Display ??= Object.Find<RawImage>();

    public override void OnAfterFrame()
    {
        var source = Video?.Surface;
        if (source is null || Display is null || (source == lastSource && source.Version == lastVersion) || source.Height < 2)
        {
            return;
        }
        lastSource = source;
        lastVersion = source.Version;
        unpacked ??= new Texture(source.Width, source.Height / 2) { Name = Object.Name + " unpacked" };
        PackedAlpha.Unpack(source, unpacked);
        Display.Texture = unpacked;
    }
}
