using System.Drawing;
using Cancha.Module.Look;

namespace Cancha.Module.Scenes;

/// <summary>The selfie screen's colours, taken from the theme; each text colour stands at least 4.5:1 against its background.</summary>
internal static class SelfieLook
{
    public static Color NoticeBackground => Theme.Night;
    public static Color NoticeText => Theme.Accent;
    public static Color NoticeHint => Theme.Ink;
    public static Color NoteBackground => Theme.Scrim;
    public static Color NoteText => Theme.Ink;
    public static Color MarkBackground => Color.FromArgb(200, Theme.Night);
    public static Color MarkText => Theme.Ink;
    public static Color Countdown => Theme.Ink;
}
