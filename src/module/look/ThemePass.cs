using System.Drawing;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Look;

/// <summary>
/// Brings what a screen's builder made with the toolkit's plain defaults into the theme: a button left in the
/// default fills gets the secondary style (keeping its type size), text in plain white the theme's ink and
/// text in the old gold its accent. What a builder styled itself is left as it is.
/// </summary>
public static class ThemePass
{
    private static readonly int OldGold = Color.FromArgb(255, 255, 214, 90).ToArgb();
    private static readonly int DefaultFill = new Button().NormalColor.ToArgb();
    private static readonly int White = Color.White.ToArgb();

    public static void Apply(SceneObject root)
    {
        foreach (var button in root.FindAllInChildren<Button>().ToList())
        {
            if (button.Object.Find<ButtonLook>() is null && button.NormalColor.ToArgb() == DefaultFill && button.Sprite is null)
            {
                var size = button.Label?.FontSize ?? Theme.SecondaryButton.FontSize;
                button.Styled(Theme.SecondaryButton with { FontSize = size });
            }
        }
        foreach (var label in root.FindAllInChildren<Label>())
        {
            if (label.Object.FindInParents<ButtonLook>() is not null)
            {
                continue;
            }
            if (label.Color.ToArgb() == White)
            {
                label.Color = Theme.Ink;
            }
            else if (label.Color.ToArgb() == OldGold)
            {
                label.Color = Theme.Accent;
            }
        }
    }
}
