using System.Drawing;

namespace Cancha.Module.Scenes;

/// <summary>The selfie screen's colours, in one place; each text colour stands at least 4.5:1 against its background.</summary>
internal static class SelfieLook
{
    public static readonly Color NoticeBackground = Color.FromArgb(255, 16, 24, 40);
    public static readonly Color NoticeText = Color.FromArgb(255, 255, 214, 90);
    public static readonly Color NoticeHint = Color.FromArgb(255, 226, 232, 240);
    public static readonly Color NoteBackground = Color.FromArgb(224, 16, 24, 40);
    public static readonly Color NoteText = Color.FromArgb(255, 240, 244, 248);
    public static readonly Color MarkBackground = Color.FromArgb(200, 16, 24, 40);
    public static readonly Color MarkText = Color.White;
    public static readonly Color Countdown = Color.White;
}
