using System.Collections;
using System.Drawing;
using System.Numerics;
using Cancha.Module.Trivia;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Routines;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The trivia screens of the main scene. "trivia": the club choice (one <see cref="GiveTrivia"/> per club,
/// "AR-EQ1" for Deportivo Kovar and "AR-EQ2" for Atlético Planura, each with its own answer canvas and
/// sharing the labels and the back control), then the game. "trivia-test": the test overlay, with its own
/// controls to start a game.
/// </summary>
public static class TriviaScreen
{
    public const string Loading = "Cargando pregunta...";
    public const string NoQuestion = "No se pudo cargar la pregunta";
    public const string SessionRefused = "Tu sesión no es válida";

    private static readonly Color AnswerA = Color.FromArgb(255, 32, 92, 168);
    private static readonly Color AnswerB = Color.FromArgb(255, 24, 128, 112);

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
        screen.CreateLabel("trivia-title", "Trivia", new Vector2(0, 310), new Vector2(600, 60), 44, Color.FromArgb(255, 255, 214, 90));

        var game = screen.CreatePanel("trivia-game");
        var rounds = game.CreateLabel("trivia-rounds", "", new Vector2(0, 255), new Vector2(800, 40), 28);
        var question = game.CreateLabel("trivia-question", Loading, new Vector2(0, 170), new Vector2(1100, 110), 34);
        var kovAnswers = AnswerCanvas(game, "trivia-answers-KOV");
        var plnAnswers = AnswerCanvas(game, "trivia-answers-PLN");

        var interfaceObject = screen.CreateRect("trivia-interface", Vector2.Zero, Vector2.Zero);
        interfaceObject.Add<TriviaInterface>(t => t.buttonPrefab = [AnswerTemplate(runtime, "answer-a", AnswerA), AnswerTemplate(runtime, "answer-b", AnswerB)]);

        var choice = screen.CreatePanel("trivia-choice");
        choice.CreateLabel("trivia-choice-title", "Elige tu club", new Vector2(0, 140), new Vector2(800, 50), 34);

        var starter = screen.Add<TriviaGameStarter>();
        var backButton = screen.CreateButton("trivia-back", "Volver", new Vector2(0, -300), new Vector2(260, 60), starter.Back);
        var back = backButton.Object;
        screen.Add<EscapeKey>().OnEscape.Add(starter.Back);

        GiveTrivia Club(string club, SceneObject answers, string category) =>
            screen.CreateRect("trivia-give-" + club, Vector2.Zero, Vector2.Zero).Add<GiveTrivia>(g =>
            {
                g.canvas = answers;
                g.question = question;
                g.rounds = rounds;
                g.back = back;
                g.apiEnd = category;
            });
        var kov = Club("KOV", kovAnswers, "AR-EQ1");
        var pln = Club("PLN", plnAnswers, "AR-EQ2");
        starter.choice = choice;
        starter.game = game;
        starter.question = question;
        starter.back = back;
        starter.answerCanvases = [kovAnswers, plnAnswers];
        choice.CreateButton("trivia-KOV", "Deportivo Kovar", new Vector2(-200, 20), new Vector2(340, 80), () => starter.Play(kov), 28);
        choice.CreateButton("trivia-PLN", "Atlético Planura", new Vector2(200, 20), new Vector2(340, 80), () => starter.Play(pln), 28);

        BuildTestScreen(parts);
    }

    /// <summary>Where a club's answer buttons go: below the question, the first one at the top.</summary>
    private static SceneObject AnswerCanvas(SceneObject parent, string name) =>
        parent.CreateRect(name, new Vector2(0, 95), new Vector2(700, 330), pivot: new Vector2(0.5f, 1));

    /// <summary>An answer button template: anchored at the top centre of its canvas, sending its answer when clicked.</summary>
    public static SceneObject AnswerTemplate(Runtime runtime, string name, Color color)
    {
        var t = runtime.CreateTemplate(name);
        t.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 1);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.Size = new Vector2(640, 50);
        });
        var button = t.Add<Button>(b => b.NormalColor = color);
        t.CreatePanel(name + "-text").Add<Label>(l => l.FontSize = 24);
        var ids = t.Add<QuestionAndAnswerID>();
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
        var rounds = screen.CreateLabel("trivia-test-rounds", "", new Vector2(0, 255), new Vector2(800, 40), 28);
        var question = screen.CreateLabel("trivia-test-question", "", new Vector2(0, 170), new Vector2(1100, 110), 34);
        var answers = AnswerCanvas(screen, "trivia-test-answers");
        screen.Add<TestTriviaInfo>(t =>
        {
            t.canvas = answers;
            t.questionText = question;
            t.roundsText = rounds;
            t.buttonPrefab = AnswerTemplate(runtime, "test-answer", AnswerA);
        });
        // the second client logs its own AR-EQ2 game while this screen is up
        screen.Add<GetSecondTrivia>();
        var starter = screen.Add<TriviaTestStarter>();
        screen.CreateButton("trivia-test-KOV", "Jugar AR-EQ1", new Vector2(-380, -300), new Vector2(240, 56), () => starter.Play("AR-EQ1"), 22);
        screen.CreateButton("trivia-test-PLN", "Jugar AR-EQ2", new Vector2(-120, -300), new Vector2(240, 56), () => starter.Play("AR-EQ2"), 22);
        screen.CreateButton("trivia-test-back", "Inicio", new Vector2(380, -300), new Vector2(240, 56), () => GameEvents.Of(runtime).Show("home"), 22);
        screen.Add<EscapeKey>().OnEscape.Add(() => GameEvents.Of(runtime).Show("home"));
    }

}

/// <summary>
/// Starts a game for the test overlay. The overlay shows the question as soon as the shared connected flag
/// is raised, which the rounds context raises too: so the question is asked for first and the rounds once
/// it is in, and the overlay never takes a rounds context for a question.
/// </summary>
public sealed class TriviaTestStarter : Component
{
    public void Play(string category)
    {
        GetTrivia.SetEND(category);
        GetTrivia.ResetStatus();
        GetTrivia.StartGettingTrivia();
        StartRoutine(RoundsAfterQuestion());
    }

    private IEnumerator RoundsAfterQuestion()
    {
        yield return Wait.Until(() => !GetTrivia.IsQuestionPending());
        GetTrivia.SearchRounds();
    }
}

/// <summary>
/// The trivia screen's scene binding: a club choice hands the screen its labels and category, starts the
/// game and, once the question has arrived, shows it. It also shows a question that arrives after the
/// screen stopped waiting for it, and keeps the back control reachable all through a game: a game can be left
/// while its question is shown, too.
/// </summary>
public sealed class TriviaGameStarter : Component
{
    public SceneObject? choice;
    public SceneObject? game;
    public Label? question;
    public SceneObject? back;
    public SceneObject[] answerCanvases = [];

    private TriviaInterface? info;
    private bool awaitingFirst;
    private bool gaveUp;
    private int receivedBefore;

    public override void OnStarted() => info = FindFirst<TriviaInterface>();

    public override void OnEnabled() => ShowChoice();

    public void Play(GiveTrivia club)
    {
        info ??= FindFirst<TriviaInterface>();
        choice?.SetActive(false);
        game?.SetActive(true);
        foreach (var c in answerCanvases)
        {
            c.SetActive(c == club.canvas);
        }
        if (question is not null)
        {
            question.Text = TriviaScreen.Loading;
        }
        club.FillTriviaInterface();
        receivedBefore = GetTrivia.QuestionsReceived();
        awaitingFirst = true;
        gaveUp = false;
        GetTrivia.FirstTrivia();
    }

    public override void OnFrame()
    {
        if (info is null || game is null || !game.ActiveSelf)
        {
            return;
        }
        if (awaitingFirst)
        {
            // a question of a game left a moment ago may still be on its way: wait until none is
            if (GetTrivia.QuestionsReceived() > receivedBefore && !GetTrivia.IsQuestionPending() && !GetTrivia.IsRoundsPending())
            {
                awaitingFirst = false;
                info.SpawnTrivia();
            }
            else if (!GetTrivia.IsQuestionPending() && GetTrivia.QuestionsReceived() == receivedBefore)
            {
                awaitingFirst = false;
                GiveUp();
            }
            return;
        }
        if (info.gotTrivia && info.buttons.Count == 0 && !info.IsChecking && !gaveUp)
        {
            // a question that came without answers (or whose answers did not parse) offers nothing to click:
            // let the next game start afresh
            info.gotTrivia = false;
            GiveUp("trivia: the question has no answers to show; the game cannot go on");
            return;
        }
        if (info.WaitingForQuestion && !GetTrivia.IsQuestionPending() && !gaveUp)
        {
            if (GetTrivia.IsTriviaConnected())
            {
                info.SpawnTrivia();
            }
            else
            {
                GiveUp();
            }
        }
    }

    public override void OnAfterFrame()
    {
        // the screen hides its back control while a question is played; this scene offers it all the same
        if (game is { ActiveSelf: true } && back is { ActiveSelf: false })
        {
            back.SetActive(true);
        }
    }

    /// <summary>The back control: from a game (decided or not) back to the club choice, from the choice back home.</summary>
    public void Back()
    {
        if (game is { ActiveSelf: true })
        {
            awaitingFirst = false;
            gaveUp = false;
            info?.Abandon();
            ShowChoice();
            return;
        }
        GameEvents.Of(Runtime).Show("home");
    }

    private void ShowChoice()
    {
        game?.SetActive(false);
        choice?.SetActive(true);
        back?.SetActive(true);
    }

    private void GiveUp(string why = "trivia: no question arrived; the game cannot go on")
    {
        Log.Error(why);
        gaveUp = true;
        if (question is not null)
        {
            question.Text = GetTrivia.LastRefusal() is 401 or 403 ? TriviaScreen.SessionRefused : TriviaScreen.NoQuestion;
        }
        back?.SetActive(true);
    }
}
