using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Module.Selfie;

/// <summary>What the selfie asks of the overlay's video player.</summary>
public interface ISelfieVideo
{
    SceneObject Object { get; }

    /// <summary>The decoded pictures, packed: colour on the top half, alpha as grey on the bottom half.</summary>
    Texture? Surface { get; }

    /// <summary>Opens the path with the location kind configured on the player.</summary>
    void Open(string path, bool autoplay);

    void Play();

    /// <summary>Back to the start, staying paused.</summary>
    void RewindPaused();
}
