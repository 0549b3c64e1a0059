/*
 * Builds and clears the column of player buttons and applies the player picked from it. SetTeam
 * has to come before SpawnButtons, which filters the roster by Team and appends to
 * InstancedButtons. CleanButtons has to run before another spawn, or the old buttons stay and are
 * laid out again with the new ones. A click goes through the button's SelfieSetter to SetSelected,
 * then SetSelfie.
 */
using System.Numerics;
using Cancha.Platform.UI;

namespace Cancha.Module.Selfie;

/// <summary>The player picker: one button per player of the club <see cref="Team"/>, in a column.</summary>
public sealed partial class SelfieManager
{
    public void SetTeam(string team) => Team = team;

    /// <summary>
    /// Not range-checked: x must be a valid index into Players, since SetSelfie and the capture
    /// index with it directly.
    /// </summary>
    public void SetSelected(int x) => SelectedPlayer = x;

    public void SetSelfie()
    {
        if (PlayerName is not null)
        {
            PlayerName.Text = Players[SelectedPlayer].PlayerName;
        }
    }

    public void SpawnButtons()
    {
        if (PlayerButton is null || PlayersParent is null)
        {
            Log.Error("selfie: the picker has no button template or parent");
            return;
        }
        var w = PlayerButton.Object.Find<UiRect>()?.Size.X ?? 0;
        for (var i = 0; i < Players.Length; i++)
        {
            var entry = Players[i];
            if (entry.Team != Team)
            {
                continue;
            }
            var copy = Runtime.Copy(PlayerButton.Object, PlayersParent);
            // named and labelled for scripts and tests: the roster position and the player's name
            copy.Name = $"selfie-player-{i}";
            var button = copy.Require<Button>();
            if (button.Label is { } label)
            {
                label.Text = entry.PlayerName;
            }
            InstancedButtons.Add(button);
            // i counts the skipped players too, so the number a click sends back indexes Players
            // directly.
            copy.Find<SelfieSetter>()?.SetButton(i, entry.Photo);
        }
        var n = InstancedButtons.Count;
        float start;
        if (n % 2 == 1)
        {
            start = -370;
        }
        else
        {
            Log.Info("Par");
            start = -185;
        }
        var pivot = PlayersParent.Find<UiRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        for (var k = 0; k < n; k++)
        {
            var rect = InstancedButtons[k].Object.Find<UiRect>();
            if (rect is null)
            {
                continue;
            }
            // the parent's own point, moved up the column; the other coordinates stay the parent's
            rect.AnchorMin = rect.AnchorMax = pivot;
            // The vertical step is the template's width plus 20: with width 165 and three buttons,
            // y is -370, -185 and 0.
            rect.Position = new Vector2(0, start + (w + 20) * k);
        }
    }

    public void CleanButtons()
    {
        foreach (var b in InstancedButtons)
        {
            Runtime.Destroy(b.Object);
        }
        InstancedButtons.Clear();
    }
}
