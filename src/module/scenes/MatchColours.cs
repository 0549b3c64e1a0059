using System.Drawing;
using Cancha.Module.Look;

namespace Cancha.Module.Scenes;

/// <summary>
/// The colours of match day: the two clubs' kits (from the program's <see cref="Theme"/>) and the pitch's own.
/// Every part of the penalty scene takes its colours from here.
/// </summary>
public static class MatchColours
{
    public static readonly Color KovShirt = Theme.Kovar.Primary;
    public static readonly Color KovTrim = Theme.Kovar.Secondary;
    public static readonly Color PlnShirt = Theme.Planura.Primary;
    public static readonly Color PlnTrim = Theme.Planura.Secondary;

    public static readonly Color Skin = Color.FromArgb(255, 214, 170, 130);
    public static readonly Color Hair = Color.FromArgb(255, 52, 36, 26);
    public static readonly Color Boot = Color.FromArgb(255, 24, 24, 28);
    public static readonly Color Glove = Color.FromArgb(255, 245, 245, 245);
    public static readonly Color GlovePalm = Color.FromArgb(255, 250, 120, 40);
    public static readonly Color Shorts = Color.FromArgb(255, 30, 30, 36);
    public static readonly Color Gold = Theme.Accent;
    public static readonly Color Chalk = Color.FromArgb(255, 236, 240, 236);
    public static readonly Color Shadow = Color.FromArgb(110, 8, 20, 10);
}
