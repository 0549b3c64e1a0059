/*
 * Checks what TriviaInterface writes into labels and which answer buttons it spawns. The
 * constructor builds a canvas, a client and the screen for each test. Give adds one set of labels,
 * answer canvas and back button, and FillTriviaInterface then hands that set to the screen.
 * Questions arrive through GetTrivia, from a prepared body or from the server itself, and only a
 * later SpawnTrivia call puts them on screen. NewTrivia shows the checking text and, some frames
 * later, the outcome.
 */
using System.Numerics;
using Cancha.CampaignServer;
using Cancha.Module.Scenes;
using Cancha.Module.Trivia;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Trivia;

/// <summary>The trivia screen's components in a small scene of their own, fed by the campaign server.</summary>
public sealed class TriviaInterfaceTests : IClassFixture<TriviaServer>, IDisposable
{
    /// <summary>
    /// Five answers are more than the templates on hand, so the alternation has to wrap around.
    /// </summary>
    private const string FiveAnswers = """{"id": 30, "question": "¿Cinco?", "c": 0, "answers": [[1, "a"], [2, "b"], [3, "c"], [4, "d"], [5, "e"]]}""";

    private readonly TriviaServer server;
    private readonly TriviaRig rig;
    private readonly SceneObject canvas;
    private readonly TriviaInterface screen;

    public TriviaInterfaceTests(TriviaServer server)
    {
        this.server = server;
        rig = new TriviaRig(server.BaseUrl);
        var scene = rig.Runner.LoadEmptyScene();
        canvas = scene.CreateCanvas("ui").Object;
        rig.AddClient();
        // The templates are set in the callback of Add, before the frame below runs, so the
        // component has them from its first frame.
        screen = canvas.CreateRect("screen", Vector2.Zero, Vector2.Zero).Add<TriviaInterface>(t => t.ButtonTemplate =
        [
            TriviaScreen.AnswerTemplate(rig.Runner.Runtime, "answer-a", System.Drawing.Color.Blue),
            TriviaScreen.AnswerTemplate(rig.Runner.Runtime, "answer-b", System.Drawing.Color.Teal),
        ]);
        rig.Runner.Step();
    }

    /// <summary>
    /// The server outlives each test, so faults left in its queue are cleared here along with the
    /// answers.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        server.Host.Faults.Clear();
        // the server keeps each first answer: the next test plays every question afresh
        server.Host.ForgetAnswers(TriviaServer.Token);
    }

    /// <summary>
    /// Builds a set but does not bind it; the test calls FillTriviaInterface when it wants the
    /// screen to use it. The starting texts matter, because binding compares them with what the
    /// current labels read.
    /// </summary>
    private (GiveTrivia Give, SceneObject Canvas, Label Question, Label Rounds) Give(string name, string questionText = "", string roundsText = "")
    {
        var c = canvas.CreateRect(name + "-answers", Vector2.Zero, new Vector2(700, 400));
        var q = canvas.CreateLabel(name + "-question", questionText, Vector2.Zero, new Vector2(800, 60));
        var r = canvas.CreateLabel(name + "-rounds", roundsText, Vector2.Zero, new Vector2(800, 60));
        var back = canvas.CreateButton(name + "-back", "Volver", Vector2.Zero, new Vector2(200, 60)).Object;
        var g = canvas.CreateRect(name, Vector2.Zero, Vector2.Zero).Add<GiveTrivia>(x =>
        {
            x.Canvas = c;
            x.Question = q;
            x.Rounds = r;
            x.Back = back;
            x.ApiEnd = "AR-EQ1";
        });
        rig.Runner.Step();
        return (g, c, q, r);
    }

    /// <summary>
    /// Replaces the next reply with the given body and waits until it is in. Only the question is
    /// asked for, so the number of rounds stays 0.
    /// </summary>
    private void ServeQuestion(string payload)
    {
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithBody(payload));
        GetTrivia.StartGettingTrivia();
        rig.Settle();
    }

    /// <summary>
    /// Answers 0, 2 and 4 take the first template, 1 and 3 the second; with a single template they
    /// all take that one.
    /// </summary>
    [Theory]
    [InlineData(2, "answer-a,answer-b,answer-a,answer-b,answer-a")]
    [InlineData(1, "answer-a,answer-a,answer-a,answer-a,answer-a")]
    [InlineData(3, "answer-a,answer-b,answer-a,answer-b,answer-a")]
    public void Answers_are_stacked_by_the_offset_from_alternating_templates(int templates, string expectedTemplates)
    {
        // a third template is never used: answers alternate between the first two
        screen.ButtonTemplate = templates <= 2
            ? screen.ButtonTemplate[..templates]
            : [.. screen.ButtonTemplate, TriviaScreen.AnswerTemplate(rig.Runner.Runtime, "answer-c", System.Drawing.Color.Red)];
        var club = Give("club");
        club.Give.FillTriviaInterface();
        ServeQuestion(FiveAnswers);

        screen.SpawnTrivia();

        Assert.True(screen.GotTrivia);
        Assert.Equal(expectedTemplates, string.Join(",", screen.Buttons.Select(b => b.Object.Name)));
        // Each answer sits 60 below the one before, so the fifth is at 4 × -60 = -240.
        Assert.Equal([0f, -60f, -120f, -180f, -240f], screen.Buttons.Select(b => b.Object.Require<UiRect>().Position.Y));
        Assert.All(screen.Buttons, b => Assert.Equal(0f, b.Object.Require<UiRect>().Position.X));
        Assert.Equal(["a", "b", "c", "d", "e"], screen.Buttons.Select(b => b.Text));
        Assert.Equal([1, 2, 3, 4, 5], screen.Buttons.Select(b => b.Object.Require<QuestionAndAnswerId>().AnswerId));
        Assert.All(screen.Buttons, b => Assert.Equal(club.Canvas, b.Object.Parent));
        Assert.Equal("¿Cinco?", club.Question.Text);
    }

    [Fact]
    public void Spawning_before_the_question_is_there_only_writes_the_rounds_line_and_again_while_shown_only_refreshes_it()
    {
        // The server has 4 rounds, but the screen only learns this from FirstTrivia, so the first
        // spawn still writes 0.
        server.Host.SetRoundsLeft(TriviaServer.Token, 4);
        var club = Give("club", questionText: "antes");
        club.Give.FillTriviaInterface();

        screen.SpawnTrivia();
        Assert.Equal("Rounds restantes: 0", club.Rounds.Text);
        Assert.Equal("antes", club.Question.Text);
        // The old question text stays in the label, and the flag records that a question is still
        // to be shown.
        Assert.True(screen.WaitingForQuestion);

        GetTrivia.FirstTrivia();
        rig.Settle();
        screen.SpawnTrivia();
        Assert.Equal("Rounds restantes: 4", club.Rounds.Text);
        Assert.Equal("¿Primera pregunta?", club.Question.Text);
        // Question 11 has two answers. The repeated spawn below must leave two buttons, not add a
        // second pair.
        Assert.Equal(2, screen.Buttons.Count);

        screen.SpawnTrivia();
        Assert.Equal(2, screen.Buttons.Count);
    }

    [Fact]
    public void A_second_binding_takes_the_buttons_to_its_canvas_and_the_texts_to_its_labels_unless_they_read_the_same()
    {
        var first = Give("kov");
        first.Give.FillTriviaInterface();
        ServeQuestion(FiveAnswers);
        screen.SpawnTrivia();
        foreach (var b in screen.Buttons)
        {
            // as if something had shifted and turned them in the old canvas
            b.Object.LocalPosition = new Vector3(5, b.Object.LocalPosition.Y + 1, 7);
            b.Object.LocalAngles = new Vector3(0, 30, 0);
        }

        var second = Give("pln", questionText: "otra", roundsText: "otra");
        second.Give.FillTriviaInterface();

        // Binding moves the buttons that exist already; no new spawn is needed for them to appear
        // in the second canvas.
        Assert.All(screen.Buttons, b =>
        {
            Assert.Equal(second.Canvas, b.Object.Parent);
            // Going by the shift above, X from 5 and Z from 7 return to 0 and the turn is undone,
            // while the 1 added to Y is kept.
            Assert.Equal(new Vector3(0, 1, 0), b.Object.LocalPosition);
            Assert.Equal(Quaternion.Identity, b.Object.Rotation);
        });
        // The stacking is held in the rect's Position, apart from LocalPosition, so the move
        // leaves the steps of 60 as they were.
        Assert.Equal([0f, -60f, -120f, -180f, -240f], screen.Buttons.Select(b => b.Object.Require<UiRect>().Position.Y));
        Assert.Equal("¿Cinco?", second.Question.Text);
        Assert.Equal("Rounds restantes: 0", second.Rounds.Text);

        // labels that read the same as the current ones: the screen goes on writing into the current ones
        var third = Give("same", questionText: "¿Cinco?", roundsText: "Rounds restantes: 0");
        third.Give.FillTriviaInterface();
        screen.NewTrivia();
        // The question label of the third set read the same as the second's, so the second stayed
        // current and receives the checking text.
        Assert.Equal(TriviaInterface.Checking, second.Question.Text);
        Assert.Equal("¿Cinco?", third.Question.Text);
    }

    [Fact]
    public void A_game_both_won_and_lost_shows_the_win()
    {
        // With one round left, the right answer to 11 brings the count to 0 and wins; the wrong
        // one to 12 then sets the loss as well.
        server.Host.SetRoundsLeft(TriviaServer.Token, 1);
        var club = Give("club");
        club.Give.FillTriviaInterface();
        GetTrivia.FirstTrivia();
        rig.Settle();
        screen.SpawnTrivia();
        GetTrivia.CheckAnswer(11, 111);
        // a wrong answer to another question (a second answer to the same one would get the first verdict again)
        GetTrivia.CheckAnswer(12, 121);
        // Both answers are already on their way; settling once brings in the two verdicts.
        rig.Settle();
        Assert.True(GetTrivia.CheckWinCondition() && GetTrivia.CheckLoseCondition());

        screen.NewTrivia();
        // NewTrivia writes the checking text first, so the outcome can only be read after these
        // 2.1 seconds of frames.
        rig.Runner.RunFor(2.1);

        Assert.Equal(TriviaInterface.Won, club.Question.Text);
        Assert.Equal("Rounds restantes: 0", club.Rounds.Text);
        Assert.Empty(screen.Buttons);
        // Once the game is decided the answer buttons are gone and the back button is active.
        Assert.True(club.Give.Back!.ActiveSelf);
    }
}
