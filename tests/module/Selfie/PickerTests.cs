/*
 * Checks the player picker of the selfie screen: which players get a button, where the buttons
 * stand in the column, and what a click changes. Most tests build a small scene with Picker, then
 * call SetTeam and SpawnButtons and run a frame before reading the result. A button carries its
 * player's position in the whole roster, not in the club, and that number is what a click passes
 * on as the selection. The last test goes through the real screen and its club buttons instead.
 */
using System.Numerics;
using Cancha.Module.Selfie;
using Cancha.Platform.Headless;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Selfie;

public class PickerTests
{
    /// <summary>A manager with a roster of the given clubs and a template 165 wide, under a parent at (0, 0).</summary>
    private static (HeadlessRunner Runner, SelfieManager Manager) Picker(params string[] teams)
    {
        // The runner is handed to the caller, who must dispose of it; the tests do so with a using
        // on the returned value.
        var runner = new HeadlessRunner();
        runner.Runtime.RegisterScene(0, new Platform.Core.SceneDefinition("picker", _ => { }));
        var scene = runner.Runtime.LoadSceneNow(0);
        var canvas = scene.CreateCanvas("ui", referenceWidth: 1920, referenceHeight: 1080).Object;
        var parent = canvas.CreateRect("players", Vector2.Zero, new Vector2(10, 10));
        var name = canvas.CreateLabel("name", "", new Vector2(0, 500), new Vector2(600, 40));
        var template = runner.Runtime.CreateTemplate("player");
        template.Add<UiRect>(r => r.Size = new Vector2(165, 100));
        var button = template.Add<Button>();
        var picture = template.CreateRect("photo", Vector2.Zero, new Vector2(90, 90)).Add<Image>();
        template.CreateLabel("label", "", new Vector2(0, -40), new Vector2(165, 20), 14);
        var setter = template.Add<SelfieSetter>(s => s.PlayerImage = picture);
        // Added once, on the template. A click on a spawned button must still send that button's
        // own number, so the handler has to act on the copy's setter.
        button.OnClick.Add(setter.SendNumber);
        var manager = canvas.Add<SelfieManager>(m =>
        {
            // Names carry the roster index, so a text such as Jugador 2 shows which entry was
            // used, whatever its club.
            m.Players = teams.Select((t, i) => new SoccerPlayerSelfie { Team = t, PlayerName = $"Jugador {i}" }).ToArray();
            m.PlayersParent = parent;
            m.PlayerButton = button;
            m.PlayerName = name;
        });
        runner.Step();
        return (runner, manager);
    }

    /// <summary>
    /// Heights in the order the buttons were spawned, so the tests check order as well as spacing.
    /// </summary>
    private static float[] Column(SelfieManager m) => m.InstancedButtons.Select(b => b.Object.Require<UiRect>().Position.Y).ToArray();

    [Theory]
    [InlineData(1, new float[] { -370 }, 0)]
    [InlineData(2, new float[] { -185, 0 }, 1)]
    [InlineData(5, new float[] { -370, -185, 0, 185, 370 }, 0)]
    public void The_column_starts_lower_for_an_odd_count_and_says_Par_for_an_even_one(int players, float[] expected, int parLines)
    {
        // The extra PLN player must be filtered out; if counted, it would turn odd into even and
        // shift the column.
        var (runner, m) = Picker(Enumerable.Repeat("KOV", players).Append("PLN").ToArray());
        using var _ = runner;
        m.SetTeam("KOV");
        m.SpawnButtons();
        runner.Step();

        // Steps are 185, and the start depends only on whether the count is odd (-370) or even
        // (-185). Five buttons thus end at -370 + 4 * 185 = 370, while a single one stands at
        // -370, not in the middle.
        Assert.Equal(expected, Column(m));
        Assert.All(m.InstancedButtons, b => Assert.Equal(0, b.Object.Require<UiRect>().Position.X));
        Assert.Equal(parLines, runner.Log.Lines.Count(l => l == "Par"));
    }

    [Fact]
    public void Roster_positions_are_kept_across_clubs_and_a_click_chooses_that_player()
    {
        var (runner, m) = Picker("A", "B", "B");
        using var _ = runner;
        m.SetTeam("B");
        m.SpawnButtons();
        runner.Step();

        // The A player holds position 0, so the two B players keep 1 and 2 instead of being
        // numbered from 0.
        Assert.Equal([1, 2], m.InstancedButtons.Select(b => b.Object.Require<SelfieSetter>().Number));
        Assert.Equal(["selfie-player-1", "selfie-player-2"], m.InstancedButtons.Select(b => b.Object.Name));
        Assert.Equal("Jugador 2", m.InstancedButtons[1].Text);

        Assert.True(runner.Click("selfie-player-2"));
        Assert.Equal(2, m.SelectedPlayer);
        Assert.Equal("Jugador 2", m.PlayerName!.Text);

        // choosing alone leaves the name as it was
        m.SetSelected(0);
        // A click sets both the selection and the name label; SetSelected changes the selection
        // only. It also takes 0 here, a player of a club that is not the one set.
        Assert.Equal("Jugador 2", m.PlayerName.Text);
        Assert.Equal(0, m.SelectedPlayer);
    }

    [Fact]
    public void A_second_spawn_without_cleaning_lays_old_and_new_out_together_and_cleaning_empties_it()
    {
        var (runner, m) = Picker("A", "B", "A");
        using var _ = runner;
        m.SetTeam("A");
        m.SpawnButtons();
        m.SpawnButtons();
        runner.Step();
        // The second spawn adds to the list, so the layout counts four buttons: even, starting at
        // -185 and ending at 370.
        Assert.Equal([-185, 0, 185, 370], Column(m));
        Assert.Equal([0, 2, 0, 2], m.InstancedButtons.Select(b => b.Object.Require<SelfieSetter>().Number));

        // Copied before cleaning, because CleanButtons empties the list and the objects could not
        // be reached through it afterwards.
        var made = m.InstancedButtons.Select(b => b.Object).ToList();
        m.SetSelected(2);
        m.CleanButtons();
        runner.Step();
        Assert.Empty(m.InstancedButtons);
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        // Cleaning removes the buttons but leaves the selection alone.
        Assert.Equal(2, m.SelectedPlayer);
    }

    [Fact]
    public void No_club_set_matches_nothing_and_still_says_Par()
    {
        var (runner, m) = Picker("A", "B");
        using var _ = runner;
        m.SpawnButtons();
        Assert.Empty(m.InstancedButtons);
        // Zero buttons count as even, so the line is logged with nothing to lay out, and already
        // during SpawnButtons, as no frame has run since.
        Assert.Equal(1, runner.Log.Lines.Count(l => l == "Par"));
    }

    [Fact]
    public void The_real_screen_offers_each_clubs_players_with_their_names_and_photos()
    {
        using var f = new SelfieFixture();
        Assert.True(f.Runner.Click("selfie-PLN"));
        var names = f.Manager.InstancedButtons.Select(b => (b.Object.Name, b.Text)).ToList();
        Assert.Equal(3, names.Count);
        Assert.All(names, n => Assert.StartsWith("selfie-player-", n.Name, StringComparison.Ordinal));
        Assert.All(f.Manager.InstancedButtons, b => Assert.NotNull(b.Object.Require<SelfieSetter>().PlayerImage!.Sprite));

        // another club replaces the column; positions are the roster's
        Assert.True(f.Runner.Click("selfie-KOV"));
        f.Runner.Step();
        Assert.Equal([0, 1, 2], f.Manager.InstancedButtons.Select(b => b.Object.Require<SelfieSetter>().Number));
        // This counts over all live objects, not the manager's list, so buttons left over from PLN
        // would push it above three.
        Assert.Equal(3, f.Runner.Runtime.AllObjects().Count(o => o.Find<SelfieSetter>() is not null));
    }
}
