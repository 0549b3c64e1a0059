using Cancha.Platform.Media;

namespace Cancha.Module.Selfie;

/// <summary>One player of the selfie roster, authored with the scenes.</summary>
public sealed class SoccerPlayerSelfie
{
    /// <summary>The player's picture on the picker button.</summary>
    public Sprite? Photo { get; set; }

    /// <summary>Club code the picker filters on.</summary>
    public string Team { get; set; } = "";

    public string PlayerName { get; set; } = "";

    /// <summary>Overlay clip while the front camera is selected, read with the player's location kind.</summary>
    public string VideoClose { get; set; } = "";

    /// <summary>Overlay clip while the front camera is not selected.</summary>
    public string VideoFull { get; set; } = "";

    /// <summary>Seconds from the start of a capture to the screenshot.</summary>
    public float TimeToPhoto { get; set; }

    /// <summary>Seconds from the start of a capture to showing the photo; meant to be at least <see cref="TimeToPhoto"/>.</summary>
    public float TimeToShow { get; set; }
}
