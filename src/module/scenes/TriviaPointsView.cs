using System.Globalization;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Trivia;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>Under the rounds of a won game: the points its right answers scored for the club on the campaign's tables.</summary>
public sealed class TriviaPointsView : Component
{
    public Label? Label { get; set; }

    /// <summary>A line just under <paramref name="rounds"/>, shown once a game is won with points.</summary>
    public static TriviaPointsView Attach(SceneObject game, Label rounds)
    {
        var at = rounds.Object.Require<UiRect>();
        var label = game.CreateText("trivia-points", "", at.Position - new Vector2(0, 30), at.Size, Theme.Type.Small, Theme.Success);
        return game.Add<TriviaPointsView>(v => v.Label = label);
    }

    public override void OnFrame()
    {
        if (Label is null)
        {
            return;
        }
        var points = GetTrivia.CheckWinCondition() ? GetTrivia.PointsWon() : 0;
        Label.Text = points switch
        {
            0 => "",
            1 => T("+1 punto para tu club"),
            _ => T("+{0} puntos para tu club", points),
        };
    }
}
