using Cancha.Platform.Media;

namespace Cancha.Module.Selfie;

/// <summary>One player of the selfie roster, authored with the scenes.</summary>
public sealed class SoccerPlayerSelfie
{
    /// <summary>The player's picture on the picker button.</summary>
    public Sprite? photo;

    /// <summary>Club code the picker filters on.</summary>
    public string team = "";

    public string playerName = "";

    /// <summary>Overlay clip while the front camera is selected, read with the player's location kind.</summary>
    public string videoClose = "";

    /// <summary>Overlay clip while the front camera is not selected.</summary>
    public string videoFull = "";

    /// <summary>Seconds from the start of a capture to the screenshot.</summary>
    public float timeToPhoto;

    /// <summary>Seconds from the start of a capture to showing the photo; meant to be at least <see cref="timeToPhoto"/>.</summary>
    public float timeToShow;
}
