using Cancha.CampaignServer;
using Cancha.Module.Trivia;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Trivia;

/// <summary>The trivia test overlay, opened with the start screen "trivia-test": it polls every frame and logs what it shows.</summary>
public sealed class TriviaTestScreenTests : IClassFixture<TriviaServer>, IDisposable
{
    private readonly TriviaServer server;
    private readonly TriviaRig rig;

    public TriviaTestScreenTests(TriviaServer server)
    {
        this.server = server;
        rig = new TriviaRig(server.BaseUrl);
        rig.Settings.StartScreen = "trivia-test";
    }

    public void Dispose()
    {
        rig.Dispose();
        server.Host.Faults.Clear();
        // the server keeps each first answer: the next test plays every question afresh
        server.Host.ForgetAnswers(TriviaServer.Token);
    }

    private string Question => rig.Runner.Runtime.FindObject("trivia-test-question")!.Require<Label>().Text;

    [Fact]
    public void A_click_asks_for_the_next_question_at_once_and_the_win_clears_the_buttons()
    {
        server.Host.SetRoundsLeft(TriviaServer.Token, 2);
        rig.LoadMainScene();
        Assert.True(GameEvents.Of(rig.Runner.Runtime).Screens["trivia-test"].IsShown);
        Assert.True(rig.Runner.Click("trivia-test-KOV"));
        // the overlay takes a raised flag for a question, so clicks wait for the rounds context too
        rig.Until(() => rig.Runner.Shown("Uno") is Button && !GetTrivia.IsRoundsPending(), "the first question and the rounds are in");
        Assert.Contains("QUESTION: ¿Primera pregunta?", rig.Runner.Log.Lines);
        Assert.Equal(["QUESTION ID: 11", "QUANTITY OF ANSWERS: 2", "ANSWER ID: 111", "ANSWER ID: 112"],
            rig.Runner.Log.Lines.SkipWhile(l => l != "QUESTION: ¿Primera pregunta?").Skip(1).Where(l => l.StartsWith("QU", StringComparison.Ordinal) || l.StartsWith("ANSWER", StringComparison.Ordinal)).Take(4));

        Assert.True(rig.Runner.Click("Uno"));
        // the next question request went out with the answer, and the old question is not shown again meanwhile
        Assert.False(GetTrivia.IsTriviaConnected() && GetTrivia.GetQuestionId() == 11);
        rig.Until(() => rig.Runner.Shown("Cuatro") is Button, "the second question is shown");
        Assert.Equal("¿Segunda pregunta?", Question);

        Assert.True(rig.Runner.Click("Cuatro"));
        rig.Until(() => Question == TriviaInterface.Won, "the win is shown");
        rig.Runner.RunUntil(() => !GetTrivia.IsQuestionPending());
        rig.Runner.Step(2);

        Assert.Equal("Rounds restantes: 0", rig.Runner.Runtime.FindObject("trivia-test-rounds")!.Require<Label>().Text);
        Assert.Empty(rig.Runner.Runtime.FindObject("trivia-test")!.Require<TestTriviaInfo>().Buttons);
        Assert.Null(rig.Runner.Shown("Cinco"));
        Assert.Contains("YOU WIN!", rig.Runner.Log.Lines);
    }

    [Fact]
    public void A_wrong_verdict_that_comes_after_the_next_question_is_shown_still_ends_the_game()
    {
        server.Host.SetRoundsLeft(TriviaServer.Token, 3);
        rig.LoadMainScene();
        Assert.True(rig.Runner.Click("trivia-test-KOV"));
        rig.Until(() => rig.Runner.Shown("Uno") is Button && !GetTrivia.IsRoundsPending(), "the first question and the rounds are in");
        // a wrong answer on its slow way, then a right one clicked that brings the next question
        var slow = new ResponseHold();
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.HoldUntilReleased(slow));
        // wrong for the question that comes next: one for the shown question would meet the click's right answer
        // first and get its verdict again
        GetTrivia.CheckAnswer(12, 121);
        // it reaches the server and is held there before the click's own requests go out
        rig.Until(() => slow.Reached.IsCompleted, "the wrong answer is held at the server");
        Assert.True(GetTrivia.IsAnswerPending());
        Assert.True(rig.Runner.Click("Uno"));
        // the click sends its answer and asks for the next question at once: both are in before the slow verdict
        rig.Until(() => rig.Runner.Shown("Cuatro") is Button && rig.Runner.Log.Lines.Contains("rounds left: 2"), "the next question and the right verdict are in");
        slow.Release();
        rig.Until(() => Question == TriviaInterface.Lost, "the loss is shown");
        rig.Runner.Step();

        Assert.Null(rig.Runner.Shown("Cuatro"));
        Assert.Equal("Rounds restantes: 2", rig.Runner.Runtime.FindObject("trivia-test-rounds")!.Require<Label>().Text);
        Assert.Contains("YOU LOSE", rig.Runner.Log.Lines);
    }
}
