using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Trivia;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The trivia screens of the main scene. "trivia": the club choice (one <see cref="GiveTrivia"/> per club,
/// "AR-EQ1" for Deportivo Kovar and "AR-EQ2" for Atlético Planura, each with its own answer canvas and
/// sharing the labels and the back control), then the game. "trivia-test": the test overlay, with its own
/// controls to start a game.
/// </summary>
public static class TriviaScreen
{
    public static string Loading => T("Cargando pregunta...");
    public static string NoQuestion => T("No se pudo cargar la pregunta");
    public static string SessionRefused => T("Tu sesión no es válida");
    public static string NoQuestionsLeft => T("Ya respondiste todas las preguntas de este club");

    /// <summary>The verdict icons and the cheer, under the assets folder.</summary>
    public const string CheckFile = "look/check.png";
    public const string CrossFile = "look/cross.png";
    public const string CheerFile = "sounds/cheer.wav";

    private const int ConfettiPieces = 60;

    public static void Build(MainSceneParts parts)
    {
        var runtime = parts.Scene.Runtime;
        parts.Scene.Create("trivia-client").Add<GetTrivia>();

        var screen = parts.Canvas.CreatePanel("trivia", MainSceneBuilder.Background);
        screen.Add<NavScreen>(s =>
        {
            s.ScreenName = "trivia";
            s.Group = "main";
            s.StartsShown = parts.Settings.StartScreen == "trivia";
        });
        screen.CreateText("trivia-title", T("Trivia"), TriviaLayout.Title, TriviaLayout.TitleSize, Theme.Type.Title, Theme.Accent, bold: true);

        var game = BuildGame(screen, parts);
        var interfaceObject = screen.CreateRect("trivia-interface", Vector2.Zero, Vector2.Zero);
        interfaceObject.Add<TriviaInterface>(t => t.ButtonTemplate = [AnswerTemplate(runtime, "answer-a"), AnswerTemplate(runtime, "answer-b")]);

        var choice = screen.CreatePanel("trivia-choice");
        // the choice and the game take turns on the screen: each fades in as it comes
        choice.Add<ScreenTransition>();
        var starter = screen.Add<TriviaGameStarter>();
        var back = screen.CreateStyledButton("trivia-back", T("Volver"), TriviaLayout.Back, TriviaLayout.BackSize, Theme.SecondaryButton, starter.Back, anchor: new Vector2(0, 1)).Object;
        screen.Add<EscapeKey>().OnEscape.Add(starter.Back);

        GiveTrivia Club(string club, SceneObject answers, string category) =>
            screen.CreateRect("trivia-give-" + club, Vector2.Zero, Vector2.Zero).Add<GiveTrivia>(g =>
            {
                g.Canvas = answers;
                g.Question = game.Question;
                g.Rounds = game.Rounds;
                g.Back = back;
                g.ApiEnd = category;
            });
        TriviaPointsView.Attach(game.Panel, game.Rounds);
        var sting = new SoundLoader(parts.Assets, runtime).Source(screen, "sounds/sting-win.wav", SoundGroups.Music, 0.7f);
        screen.Add<StingOnText>(w => (w.Label, w.Text, w.Sting) = (game.Question, TriviaInterface.Won, sting));
        var kov = Club("KOV", game.KovarAnswers, "AR-EQ1");
        var pln = Club("PLN", game.PlanuraAnswers, "AR-EQ2");
        starter.Choice = choice;
        starter.Game = game.Panel;
        starter.Question = game.Question;
        starter.BackControl = back;
        starter.AnswerCanvases = [game.KovarAnswers, game.PlanuraAnswers];
        var lesson = BuildRoundsLine(parts, choice);
        BuildChoice(choice, parts.Assets, () =>
        {
            lesson.Picked();
            starter.Play(kov);
        }, () =>
        {
            lesson.Picked();
            starter.Play(pln);
        });
        starter.ChoiceRounds = choice.CreateText("trivia-choice-rounds", "", TriviaLayout.ChoiceTitle - new Vector2(0, 44), TriviaLayout.RoundsSize, Theme.Type.Small, Theme.InkMuted);

        BuildTestScreen(parts);
    }

    /// <summary>What the game's builder hands back: the panel, its labels and the clubs' answer canvases.</summary>
    private sealed record GameParts(SceneObject Panel, Label Rounds, Label Question, SceneObject KovarAnswers, SceneObject PlanuraAnswers);

    /// <summary>The game on a card: the rounds left, the question, the answers, and the verdict that lands there.</summary>
    private static GameParts BuildGame(SceneObject screen, MainSceneParts parts)
    {
        var game = screen.CreatePanel("trivia-game");
        game.Add<ScreenTransition>();
        var card = game.CreateCard("trivia-card", TriviaLayout.GameCard, TriviaLayout.GameCardSize).Object;
        var rounds = card.CreateText("trivia-rounds", "", TriviaLayout.Rounds, TriviaLayout.RoundsSize, Theme.Type.Small, Theme.InkMuted);
        var question = card.CreateText("trivia-question", Loading, TriviaLayout.Question, TriviaLayout.QuestionSize, Theme.Type.Heading);
        var kovAnswers = AnswerCanvas(card, "trivia-answers-KOV");
        var plnAnswers = AnswerCanvas(card, "trivia-answers-PLN");
        BuildVerdict(card, question, parts);
        return new GameParts(game, rounds, question, kovAnswers, plnAnswers);
    }

    /// <summary>The verdict's icon, its confetti and the crowd's cheer, watching the question label.</summary>
    private static void BuildVerdict(SceneObject card, Label question, MainSceneParts parts)
    {
        var icon = card.CreateRect("trivia-verdict", TriviaLayout.Verdict, Vector2.One * TriviaLayout.VerdictSize).Add<Image>(i => i.PreserveAspect = true);
        var confetti = new Image[ConfettiPieces];
        for (var i = 0; i < confetti.Length; i++)
        {
            confetti[i] = card.CreateImage("trivia-confetti-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), TriviaLayout.Verdict, new Vector2(10, 16), Theme.Accent);
        }
        var cheer = card.Add<SoundSource>(s => s.Clip = Sound(parts.Assets, CheerFile));
        card.Add<TriviaVerdictView>(v =>
        {
            v.Question = question;
            v.Icon = icon;
            v.Check = LookUi.PictureSprite(parts.Assets, CheckFile);
            v.Cross = LookUi.PictureSprite(parts.Assets, CrossFile);
            v.Cheer = cheer;
            v.Confetti = confetti;
        });
    }

    /// <summary>One line between the title and the clubs on what a round is, until the first club is picked.</summary>
    private static TriviaLesson BuildRoundsLine(MainSceneParts parts, SceneObject choice)
    {
        var holder = choice.CreateRect("trivia-lesson", Vector2.Zero, Vector2.Zero);
        holder.Require<UiRect>().Stretch();
        holder.CreateText("trivia-lesson-text", parts.Settings.Texts["trivia.lesson"], TriviaLayout.RoundsLine, TriviaLayout.RoundsLineSize, Theme.Type.Small, Theme.Ink);
        return holder.Add<TriviaLesson>();
    }

    /// <summary>The club choice: a card per club with its crest and its button.</summary>
    private static void BuildChoice(SceneObject choice, AssetCache assets, Action playKovar, Action playPlanura)
    {
        choice.CreateText("trivia-choice-title", T("Elige tu club"), TriviaLayout.ChoiceTitle, TriviaLayout.ChoiceTitleSize, Theme.Type.Heading, bold: true);
        foreach (var (club, x, play) in new[] { (Theme.Kovar, -TriviaLayout.ClubCardX, playKovar), (Theme.Planura, TriviaLayout.ClubCardX, playPlanura) })
        {
            var card = choice.CreateCard("trivia-card-" + club.Code, new Vector2(x, TriviaLayout.ClubCardY), TriviaLayout.ClubCardSize).Object;
            card.CreateCrest("trivia-crest-" + club.Code, club, assets, TriviaLayout.ClubCrest, TriviaLayout.ClubCrestSize);
            card.CreateStyledButton("trivia-" + club.Code, club.Name, TriviaLayout.ClubButton, TriviaLayout.ClubButtonSize, Theme.ClubButton(club), play);
        }
    }

    /// <summary>A shipped sound; none (a silent cheer) when the file is missing or broken.</summary>
    private static SoundClip? Sound(AssetCache assets, string file)
    {
        try
        {
            return assets.Get(file) is { } bytes ? SoundClip.FromWav(Path.GetFileNameWithoutExtension(file), bytes) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Where a club's answer buttons go: below the question, the first one at the top.</summary>
    private static SceneObject AnswerCanvas(SceneObject parent, string name) =>
        parent.CreateRect(name, TriviaLayout.Answers, TriviaLayout.AnswersSize, pivot: new Vector2(0.5f, 1));

    /// <summary>An answer button template in a fill of its own (the theme's style otherwise).</summary>
    public static SceneObject AnswerTemplate(Runtime runtime, string name, System.Drawing.Color color)
    {
        var t = AnswerTemplate(runtime, name);
        t.Require<Button>().NormalColor = color;
        return t;
    }

    /// <summary>An answer button template: anchored at the top centre of its canvas, sending its answer when clicked.</summary>
    public static SceneObject AnswerTemplate(Runtime runtime, string name)
    {
        var t = runtime.CreateTemplate(name);
        t.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 1);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.Size = TriviaLayout.AnswerSize;
        });
        var button = t.Add<Button>();
        t.CreatePanel(name + "-text").Add<Label>();
        button.Styled(Theme.SecondaryButton with { FontSize = Theme.Type.Label });
        var ids = t.Add<QuestionAndAnswerId>();
        button.OnClick.Add(ids.SendAnswers);
        return t;
    }

    private static void BuildTestScreen(MainSceneParts parts)
    {
        var runtime = parts.Scene.Runtime;
        var screen = parts.Canvas.CreatePanel("trivia-test", MainSceneBuilder.Background);
        screen.Add<NavScreen>(s =>
        {
            s.ScreenName = "trivia-test";
            s.Group = "main";
            s.StartsShown = parts.Settings.StartScreen == "trivia-test";
        });
        var card = screen.CreateCard("trivia-test-card", TriviaLayout.GameCard + new Vector2(0, 40), TriviaLayout.GameCardSize - new Vector2(0, 80)).Object;
        var rounds = card.CreateText("trivia-test-rounds", "", TriviaLayout.Rounds - new Vector2(0, 40), TriviaLayout.RoundsSize, Theme.Type.Small, Theme.InkMuted);
        var question = card.CreateText("trivia-test-question", "", TriviaLayout.Question - new Vector2(0, 40), TriviaLayout.QuestionSize, Theme.Type.Heading);
        var answers = AnswerCanvas(card, "trivia-test-answers");
        screen.Add<TestTriviaInfo>(t =>
        {
            t.Canvas = answers;
            t.QuestionText = question;
            t.RoundsText = rounds;
            t.ButtonTemplate = AnswerTemplate(runtime, "test-answer");
        });
        // the second client logs its own AR-EQ2 game while this screen is up
        screen.Add<GetSecondTrivia>();
        var starter = screen.Add<TriviaTestStarter>();
        var size = TriviaLayout.TestButtonSize;
        var y = TriviaLayout.TestButtonsY;
        screen.CreateStyledButton("trivia-test-KOV", T("Jugar AR-EQ1"), new Vector2(-380, y), size, Theme.ClubButton(Theme.Kovar) with { FontSize = Theme.Type.Small }, () => starter.Play("AR-EQ1"));
        screen.CreateStyledButton("trivia-test-PLN", T("Jugar AR-EQ2"), new Vector2(-120, y), size, Theme.ClubButton(Theme.Planura) with { FontSize = Theme.Type.Small }, () => starter.Play("AR-EQ2"));
        screen.CreateStyledButton("trivia-test-back", T("Inicio"), new Vector2(380, y), size, Theme.SecondaryButton with { FontSize = Theme.Type.Small }, () => GameEvents.Of(runtime).Show("home"));
        screen.Add<EscapeKey>().OnEscape.Add(() => GameEvents.Of(runtime).Show("home"));
    }
}
