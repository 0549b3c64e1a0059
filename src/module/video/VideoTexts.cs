using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Video;

/// <summary>The module's words for a video player's failures, handed to every player the scenes make.</summary>
public static class VideoTexts
{
    public static string CannotPlay => T("No se puede reproducir este video");
    public static string Unavailable => T("Video no disponible en este equipo");
    public static string Offline => T("Sin conexión: este video necesita internet");

    /// <summary>Sets the player's failure texts to the module's.</summary>
    public static void Apply(VideoPlayer player)
    {
        player.CannotPlayText = CannotPlay;
        player.UnavailableText = Unavailable;
        player.OfflineText = Offline;
    }
}
