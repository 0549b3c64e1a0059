using Cancha.Platform.Video;

namespace Cancha.Module.Video;

/// <summary>The module's words for a video player's failures, handed to every player the scenes make.</summary>
public static class VideoTexts
{
    public const string CannotPlay = "No se puede reproducir este video";
    public const string Unavailable = "Video no disponible en este equipo";
    public const string Offline = "Sin conexión: este video necesita internet";

    /// <summary>Sets the player's failure texts to the module's.</summary>
    public static void Apply(VideoPlayer player)
    {
        player.CannotPlayText = CannotPlay;
        player.UnavailableText = Unavailable;
        player.OfflineText = Offline;
    }
}
