/*
 * Builds the player-facing trivia screen and a separate test screen, both in the "main" navigation
 * group. A club button passes its GiveTrivia to TriviaGameStarter.Play, which shows the game panel
 * and that club's answer canvas, requests the first question through GetTrivia and has
 * TriviaInterface spawn the answers when it arrives. The test screen has its own labels, answers
 * and starter, but shares the answer template code and the one GetTrivia client made here.
 */
using System.Drawing;
using System.Numerics;
using Cancha.Module.Trivia;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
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
    /// <summary>
    /// TriviaGameStarter shows this text instead of NoQuestion when the last refusal was 401 or
    /// 403.
    /// </summary>
    public const string SessionRefused = "Tu sesión no es válida";

    private static readonly Color AnswerA = Color.FromArgb(255, 32, 92, 168);
    private static readonly Color AnswerB = Color.FromArgb(255, 24, 128, 112);

    public static void Build(MainSceneParts parts)
    {
        var runtime = parts.Scene.Runtime;
        // The client has a scene object of its own, outside both screens, so hiding a screen does
        // not deactivate it.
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
        // Both clubs' canvases take the same place, so only one may be active. With its pivot at
        // the top, each reaches from 95 down to -235, between the question's lower edge at 115 and
        // the back button's upper edge at -270.
        var kovAnswers = AnswerCanvas(game, "trivia-answers-KOV");
        var plnAnswers = AnswerCanvas(game, "trivia-answers-PLN");

        var interfaceObject = screen.CreateRect("trivia-interface", Vector2.Zero, Vector2.Zero);
        interfaceObject.Add<TriviaInterface>(t => t.buttonPrefab = [AnswerTemplate(runtime, "answer-a", AnswerA), AnswerTemplate(runtime, "answer-b", AnswerB)]);

        var choice = screen.CreatePanel("trivia-choice");
        choice.CreateLabel("trivia-choice-title", "Elige tu club", new Vector2(0, 140), new Vector2(800, 50), 34);

        // Added before its fields are filled because the back button and Escape bind to its Back
        // method. Its ShowChoice tolerates null references, so being enabled early does not throw.
        var starter = screen.Add<TriviaGameStarter>();
        var backButton = screen.CreateButton("trivia-back", "Volver", new Vector2(0, -300), new Vector2(260, 60), starter.Back);
        var back = backButton.Object;
        // Escape takes the same two steps as the button: from a game to the club choice, and from
        // the choice to "home".
        screen.Add<EscapeKey>().OnEscape.Add(starter.Back);

        // Each club gets its own canvas and category but the same labels and back control, so a
        // new game writes over the texts of the one before.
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
        // Play activates the chosen club's canvas and hides the others in this list. A canvas left
        // out of it would never be switched, so a new club must be added here too.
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
        // Equal minimum and maximum anchors keep the button at 640 by 50 whatever the canvas size,
        // and the top pivot makes offsets count down from the canvas's upper edge.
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
        // The handler belongs to the QuestionAndAnswerID on the same template, so the button and
        // the answer it sends stay on one object.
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
        // Takes a single answer template, where the main screen's TriviaInterface takes an array
        // of two in different colours.
        screen.Add<TestTriviaInfo>(t =>
        {
            t.canvas = answers;
            t.questionText = question;
            t.roundsText = rounds;
            t.buttonPrefab = AnswerTemplate(runtime, "test-answer", AnswerA);
        });
        // the second client logs its own AR-EQ2 game while this screen is up
        screen.Add<GetSecondTrivia>();
        // Both play buttons share this starter and differ only in the category they pass, so no
        // club choice panel is needed.
        var starter = screen.Add<TriviaTestStarter>();
        screen.CreateButton("trivia-test-KOV", "Jugar AR-EQ1", new Vector2(-380, -300), new Vector2(240, 56), () => starter.Play("AR-EQ1"), 22);
        screen.CreateButton("trivia-test-PLN", "Jugar AR-EQ2", new Vector2(-120, -300), new Vector2(240, 56), () => starter.Play("AR-EQ2"), 22);
        screen.CreateButton("trivia-test-back", "Inicio", new Vector2(380, -300), new Vector2(240, 56), () => GameEvents.Of(runtime).Show("home"), 22);
        // Unlike on the main screen, Escape goes straight to "home", even during a game.
        screen.Add<EscapeKey>().OnEscape.Add(() => GameEvents.Of(runtime).Show("home"));
    }

}
