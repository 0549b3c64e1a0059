using System.Drawing;

namespace Cancha.Module.Scenes;

/// <summary>
/// The colours of match day: the two clubs' kits and the pitch's own. Every part of the penalty scene takes
/// its colours from here, so the clubs' look changes in one place.
/// </summary>
public static class MatchColours
{
    public static readonly Color KovShirt = Color.FromArgb(255, 31, 79, 168);
    public static readonly Color KovTrim = Color.FromArgb(255, 255, 214, 90);
    public static readonly Color PlnShirt = Color.FromArgb(255, 28, 138, 60);
    public static readonly Color PlnTrim = Color.FromArgb(255, 245, 245, 245);

    public static readonly Color Skin = Color.FromArgb(255, 214, 170, 130);
    public static readonly Color Hair = Color.FromArgb(255, 52, 36, 26);
    public static readonly Color Boot = Color.FromArgb(255, 24, 24, 28);
    public static readonly Color Glove = Color.FromArgb(255, 245, 245, 245);
    public static readonly Color GlovePalm = Color.FromArgb(255, 250, 120, 40);
    public static readonly Color Shorts = Color.FromArgb(255, 30, 30, 36);
    public static readonly Color Gold = Color.FromArgb(255, 255, 214, 90);
    public static readonly Color Chalk = Color.FromArgb(255, 236, 240, 236);
    public static readonly Color Shadow = Color.FromArgb(110, 8, 20, 10);
}
