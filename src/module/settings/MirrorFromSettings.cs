using Cancha.Module.Selfie;
using Cancha.Platform.Core;

namespace Cancha.Module.Settings;

/// <summary>Keeps the selfie's preview mirrored or not as "Vista en espejo" says, changed in Ajustes or not.</summary>
public sealed class MirrorFromSettings : Component
{
    public SelfieManager? Selfie { get; set; }

    public override void OnFrame()
    {
        var mirrored = Runtime.Settings().Player.Current.MirroredPreview;
        if (Selfie is not null && Selfie.MirrorPreview != mirrored)
        {
            Selfie.MirrorPreview = mirrored;
        }
    }
}
