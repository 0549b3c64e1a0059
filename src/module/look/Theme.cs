using System.Drawing;

namespace Cancha.Module.Look;

/// <summary>
/// The module's one look: the palette, the two clubs' colours and crests, the type scale, the spacing, the
/// button styles and the timing of motion. Every screen takes its colours and sizes from here.
/// </summary>
public static class Theme
{
    // the palette: a stadium at dusk, navy to ink, with gold floodlights
    public static Color Night { get; } = Color.FromArgb(255, 11, 18, 32);
    public static Color Dusk { get; } = Color.FromArgb(255, 38, 44, 86);
    public static Color Horizon { get; } = Color.FromArgb(255, 196, 98, 72);
    public static Color Surface { get; } = Color.FromArgb(255, 22, 33, 58);
    public static Color SurfaceRaised { get; } = Color.FromArgb(255, 34, 50, 84);
    public static Color Outline { get; } = Color.FromArgb(255, 62, 80, 120);

    /// <summary>Behind a card drawn over a picture or the world: dark enough that any text on it reads.</summary>
    public static Color Scrim { get; } = Color.FromArgb(224, 11, 18, 32);

    public static Color Ink { get; } = Color.FromArgb(255, 244, 246, 250);
    public static Color InkMuted { get; } = Color.FromArgb(255, 174, 184, 200);
    public static Color InkOnAccent { get; } = Color.FromArgb(255, 17, 22, 34);
    public static Color Accent { get; } = Color.FromArgb(255, 255, 204, 77);
    public static Color Success { get; } = Color.FromArgb(255, 47, 191, 113);
    public static Color Danger { get; } = Color.FromArgb(255, 240, 98, 102);
    public static Color Focus { get; } = Color.FromArgb(255, 120, 200, 255);

    public static ClubColours Kovar { get; } = new("KOV", "Deportivo Kovar",
        Color.FromArgb(255, 200, 16, 46), Color.FromArgb(255, 242, 193, 78), Color.FromArgb(255, 250, 250, 247), "crests/kov.png", "crests/kov-small.png");

    public static ClubColours Planura { get; } = new("PLN", "Atlético Planura",
        Color.FromArgb(255, 18, 120, 68), Color.FromArgb(255, 250, 250, 247), Color.FromArgb(255, 250, 250, 247), "crests/pln.png", "crests/pln-small.png");

    /// <summary>A club by its code ("KOV", "PLN", any case); Kovar for anything else, so a stray code still draws.</summary>
    public static ClubColours Club(string code) => string.Equals(code, "PLN", StringComparison.OrdinalIgnoreCase) ? Planura : Kovar;

    public static TypeScale Type { get; } = new(Display: 64, Title: 44, Heading: 34, Body: 28, Label: 24, Small: 20, Caption: 18);

    public static Spacing Space { get; } = new(Tiny: 4, Small: 8, Medium: 16, Large: 24, Huge: 40);

    /// <summary>Corner radius of cards and panels, in reference pixels.</summary>
    public static float CardRadius => 18;

    /// <summary>The main action of a screen: gold with dark text.</summary>
    public static ButtonStyle PrimaryButton { get; } = new(
        Accent, Color.FromArgb(255, 255, 220, 120), Color.FromArgb(255, 224, 170, 40), Color.FromArgb(255, 58, 64, 78),
        InkOnAccent, Color.FromArgb(255, 184, 190, 200), CornerRadius: 14, FontSize: 26, Bold: true);

    /// <summary>Every other action: a raised card colour with light text.</summary>
    public static ButtonStyle SecondaryButton { get; } = new(
        SurfaceRaised, Color.FromArgb(255, 48, 68, 110), Color.FromArgb(255, 26, 38, 64), Color.FromArgb(255, 58, 64, 78),
        Ink, Color.FromArgb(255, 184, 190, 200), CornerRadius: 14, FontSize: 26, Bold: false);

    /// <summary>A club's own button: its kit colour with its text colour.</summary>
    public static ButtonStyle ClubButton(ClubColours club) => club.Code == "PLN" ? PlanuraButton : KovarButton;

    private static readonly ButtonStyle KovarButton = new(
        Kovar.Primary, Color.FromArgb(255, 212, 26, 56), Color.FromArgb(255, 160, 10, 36), Color.FromArgb(255, 58, 64, 78),
        Kovar.OnPrimary, Color.FromArgb(255, 184, 190, 200), CornerRadius: 14, FontSize: 28, Bold: true);

    private static readonly ButtonStyle PlanuraButton = new(
        Planura.Primary, Color.FromArgb(255, 21, 126, 72), Color.FromArgb(255, 14, 100, 58), Color.FromArgb(255, 58, 64, 78),
        Planura.OnPrimary, Color.FromArgb(255, 184, 190, 200), CornerRadius: 14, FontSize: 28, Bold: true);

    /// <summary>Length of a screen's fade or slide, in seconds.</summary>
    public static float TransitionSeconds => 0.25f;

    /// <summary>Length of a button's response to hover, press and focus, in seconds.</summary>
    public static float ResponseSeconds => 0.12f;

    /// <summary>Whether the player asked for less motion (Ajustes): transitions and flourishes are skipped.</summary>
    public static bool ReducedMotion(Cancha.Platform.Core.Runtime runtime) => runtime.Settings().Player.Current.ReducedMotion;

    /// <summary>Ease-out (cubic) of a fraction from 0 to 1: quick to start, gentle to land.</summary>
    public static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var u = 1 - t;
        return 1 - (u * u * u);
    }

    /// <summary>The WCAG contrast ratio of two opaque colours (1 to 21).</summary>
    public static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(byte v)
    {
        var s = v / 255.0;
        return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
