using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Scores;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// "Tabla": the week's club rivalry as a bar in the two clubs' colours, the top 10 of each club in penalties and
/// trivia, the player's own rank and best, and the choice of the club they play for.
/// </summary>
public static class ScoresScreen
{
    public const string ScreenName = "scores";
    private const float BarWidth = 1000;
    private static string[] Headings => [T("Penales · Kovar"), T("Penales · Planura"), T("Trivia · Kovar"), T("Trivia · Planura")];

    public static void Build(MainSceneParts parts)
    {
        var screen = parts.Canvas.CreatePanel("scores", Theme.Night);
        screen.Add<NavScreen>(n =>
        {
            n.ScreenName = ScreenName;
            n.Group = "main";
        });
        screen.CreateText("scores-title", T("Tabla de la semana"), new Vector2(0, 310), new Vector2(900, 56), Theme.Type.Title, Theme.Ink, bold: true);

        // the rivalry: Kovar's share from the left, Planura's from the right, the frame behind both
        screen.CreateImage("scores-rivalry-frame", new Vector2(0, 232), new Vector2(BarWidth + 8, 44), Theme.Outline);
        var kovar = screen.CreateImage("scores-rivalry-KOV", new Vector2(-BarWidth / 4, 232), new Vector2(BarWidth / 2, 36), Theme.Kovar.Primary);
        var planura = screen.CreateImage("scores-rivalry-PLN", new Vector2(BarWidth / 4, 232), new Vector2(BarWidth / 2, 36), Theme.Planura.Primary);
        var kovarShare = screen.CreateText("scores-share-KOV", "", new Vector2(-BarWidth / 4, 270), new Vector2(BarWidth / 2, 30), Theme.Type.Label, Theme.Ink, align: TextAlign.Left);
        var planuraShare = screen.CreateText("scores-share-PLN", "", new Vector2(BarWidth / 4, 270), new Vector2(BarWidth / 2, 30), Theme.Type.Label, Theme.Ink, align: TextAlign.Right);

        var lines = new Label[ScoresBoard.Tables.Length][];
        for (var t = 0; t < lines.Length; t++)
        {
            var x = -465 + t * 310;
            var club = Theme.Club(ScoresBoard.Tables[t].Club);
            screen.CreateCard($"scores-card-{t}", new Vector2(x, 20), new Vector2(296, 360), Theme.Surface);
            screen.CreateImage($"scores-band-{t}", new Vector2(x, 186), new Vector2(296, 6), club.Primary);
            screen.CreateText($"scores-heading-{t}", Headings[t], new Vector2(x, 160), new Vector2(280, 34), Theme.Type.Label, Theme.Accent, bold: true);
            lines[t] = new Label[ScoresBoard.Lines];
            for (var i = 0; i < ScoresBoard.Lines; i++)
            {
                lines[t][i] = screen.CreateText($"scores-line-{t}-{i}", "", new Vector2(x + 8, 122 - i * 30), new Vector2(264, 28), Theme.Type.Small, Theme.Ink, align: TextAlign.Left);
            }
        }
        var status = screen.CreateText("scores-status", "", new Vector2(0, 20), new Vector2(1100, 44), Theme.Type.Body, Theme.Ink);

        var ownPenalty = screen.CreateText("scores-own-penalty", "", new Vector2(-300, -190), new Vector2(600, 32), Theme.Type.Label, Theme.Ink);
        var ownTrivia = screen.CreateText("scores-own-trivia", "", new Vector2(300, -190), new Vector2(600, 32), Theme.Type.Label, Theme.Ink);
        var clubName = screen.CreateText("scores-club", "", new Vector2(-390, -262), new Vector2(420, 34), Theme.Type.Label, Theme.InkMuted, align: TextAlign.Left);

        var board = screen.Add<ScoresBoard>(b =>
        {
            b.Status = status;
            b.TableLines = lines;
            b.KovarBar = kovar.Object.Require<UiRect>();
            b.PlanuraBar = planura.Object.Require<UiRect>();
            b.BarWidth = BarWidth;
            b.KovarShare = kovarShare;
            b.PlanuraShare = planuraShare;
            b.OwnPenalty = ownPenalty;
            b.OwnTrivia = ownTrivia;
            b.Club = clubName;
        });
        var events = GameEvents.Of(parts.Scene.Runtime);
        screen.CreateStyledButton("scores-club-KOV", T("Soy de Kovar"), new Vector2(-10, -262), new Vector2(220, 52), Theme.ClubButton(Theme.Kovar), () => board.ChooseClub("KOV"));
        screen.CreateStyledButton("scores-club-PLN", T("Soy de Planura"), new Vector2(225, -262), new Vector2(220, 52), Theme.ClubButton(Theme.Planura), () => board.ChooseClub("PLN"));
        screen.CreateStyledButton("scores-back", T("Volver"), new Vector2(490, -262), new Vector2(200, 52), Theme.SecondaryButton, () => events.Show("home"));
        screen.Add<EscapeKey>().OnEscape.Add(() => events.Show("home"));
    }
}
