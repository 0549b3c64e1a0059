using Cancha.Module.Trivia;

namespace Cancha.Module.Tests.Trivia;

public sealed class SecondTriviaTests(TriviaServer server) : IClassFixture<TriviaServer>, IDisposable
{
    private readonly TriviaRig rig = new(server.BaseUrl);

    public void Dispose()
    {
        rig.Dispose();
        // the server keeps each first answer: the next test plays every question afresh
        server.Host.ForgetAnswers(TriviaServer.Token);
    }

    [Fact]
    public void It_asks_for_an_AR_EQ2_question_when_created_and_for_the_rounds_when_started()
    {
        server.Host.SetRoundsLeft(TriviaServer.Token, 2);
        var first = rig.Runner.Runtime.CreateObject("second-trivia").Add<GetSecondTrivia>();
        // the question request is under way before any frame ran; the rounds one waits for the start
        Assert.Equal([server.BaseUrl + "/api/games/trivia?category=AR-EQ2"], rig.Sent.Select(s => s.Url));
        rig.Runner.Step();
        Assert.Equal(server.BaseUrl + "/api/v2/context", rig.Sent.Last().Url);
        rig.Until(() => GetSecondTrivia.GetQuestionId() == 21 && GetSecondTrivia.GetRounds() == 2, "the first question and the rounds are in");
        Assert.Equal("¿Planura primera?", GetSecondTrivia.GetQuestion());

        // a second creation, as when the scene is loaded again, leaves out the question received the first time
        rig.Runner.Runtime.Destroy(first.Object);
        rig.Runner.Step();
        rig.Runner.Runtime.CreateObject("second-trivia").Add<GetSecondTrivia>();
        rig.Until(() => GetSecondTrivia.GetQuestionId() == 22, "the second question is in");
        Assert.Equal(server.BaseUrl + "/api/games/trivia?category=AR-EQ2&answered=21", rig.SentUrls("/api/games/trivia").Last());
        Assert.Equal([21, 22], GetSecondTrivia.QuestionsAnswered);

        // its state is its own
        Assert.Empty(GetTrivia.QuestionsAnswered);
        Assert.Null(GetTrivia.GetQuestion());
    }

    [Fact]
    public void Its_game_stays_won_once_won()
    {
        server.Host.SetRoundsLeft(TriviaServer.Token, 1);
        rig.Runner.Runtime.CreateObject("second-trivia").Add<GetSecondTrivia>();
        rig.Until(() => GetSecondTrivia.IsTriviaConnected() && GetSecondTrivia.GetRounds() == 1 && GetSecondTrivia.GetQuestionId() == 21, "the game is ready");
        GetSecondTrivia.CheckAnswer(21, 211);
        rig.Until(() => GetSecondTrivia.CheckWinCondition(), "the game is won");
        Assert.Equal("rounds left: 0", rig.LogLines("rounds left: ").Single());

        GetSecondTrivia.CheckAnswer(22, 221);
        rig.Until(() => GetSecondTrivia.CheckLoseCondition(), "the wrong answer is in");
        Assert.True(GetSecondTrivia.CheckWinCondition());
    }
}
