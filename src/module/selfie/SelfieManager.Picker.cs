/*
 * Fills the picker by copying a template button for each roster entry of the chosen club, then
 * stacks the copies in a column. SetTeam must come before SpawnButtons, and CleanButtons before
 * spawning again, because new buttons are added to those already listed. The selection is an index
 * into the whole roster, which the capture routines read too.
 */
using System.Numerics;
using Cancha.Platform.UI;

namespace Cancha.Module.Selfie;

/// <summary>The player picker: one button per player of the club <see cref="equipo"/>, in a column.</summary>
public sealed partial class SelfieManager
{
    public void SetTeam(string team) => equipo = team;

    public void SetSelected(int x) => selectedPlayer = x;

    /// <summary>
    /// Needs selectedPlayer to be a valid index into jugadores; anything else throws.
    /// </summary>
    public void SetSelfie()
    {
        if (playerName is not null)
        {
            playerName.Text = jugadores[selectedPlayer].playerName;
        }
    }

    public void SpawnButtons()
    {
        if (playerButton is null || playersParent is null)
        {
            Log.Error("selfie: the picker has no button template or parent");
            return;
        }
        var w = playerButton.Object.Find<UiRect>()?.Size.X ?? 0;
        for (var i = 0; i < jugadores.Length; i++)
        {
            var entry = jugadores[i];
            if (entry.team != equipo)
            {
                continue;
            }
            var copy = Runtime.Copy(playerButton.Object, playersParent);
            // named and labelled for scripts and tests: the roster position and the player's name
            copy.Name = $"selfie-player-{i}";
            var button = copy.Require<Button>();
            if (button.Label is { } label)
            {
                label.Text = entry.playerName;
            }
            instancedButtons.Add(button);
            // Passes the roster position, not the place in the column, as other clubs' players are
            // skipped.
            copy.Find<SelfieSetter>()?.SetButton(i, entry.photo);
        }
        var n = instancedButtons.Count;
        float start;
        // Only the parity of the count sets the lowest position. With a template 165 wide the step
        // is 185: three buttons sit at -370, -185 and 0, two at -185 and 0.
        if (n % 2 == 1)
        {
            start = -370;
        }
        else
        {
            Log.Info("Par");
            start = -185;
        }
        var pivot = playersParent.Find<UiRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        for (var k = 0; k < n; k++)
        {
            var rect = instancedButtons[k].Object.Find<UiRect>();
            if (rect is null)
            {
                continue;
            }
            // the parent's own point, moved up the column; the other coordinates stay the parent's
            rect.AnchorMin = rect.AnchorMax = pivot;
            rect.Position = new Vector2(0, start + (w + 20) * k);
        }
    }

    public void CleanButtons()
    {
        foreach (var b in instancedButtons)
        {
            Runtime.Destroy(b.Object);
        }
        // Without this the next SpawnButtons would count and place destroyed buttons.
        instancedButtons.Clear();
    }
}
