using System.Globalization;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Trivia;

/// <summary>
/// A plain test screen for the trivia client: it polls the client every frame, shows what it holds (rounds
/// line, question, one button per answer, the result) and writes the raw values to the debug log. A click
/// asks for the next question at once. It never starts a game.
/// </summary>
public sealed class TestTriviaInfo : Component
{
    public SceneObject? Canvas { get; set; }
    public Label? QuestionText { get; set; }
    public Label? RoundsText { get; set; }
    public SceneObject? ButtonTemplate { get; set; }
    public int YOffset { get; set; } = -60;

    public bool GameFinished { get; set; }
    public bool GotTrivia { get; set; }
    public List<Button> Buttons { get; } = new();

    private static string RoundsLine => T("Rounds restantes: {0}", GetTrivia.GetRounds());

    public override void OnFrame()
    {
        if (GameFinished || GetTrivia.CheckWinCondition() || GetTrivia.CheckLoseCondition())
        {
            return;
        }
        RoundsText!.Text = RoundsLine;
        if (GotTrivia || !GetTrivia.IsTriviaConnected())
        {
            return;
        }
        var question = GetTrivia.GetQuestion();
        Log.Info("QUESTION: " + question);
        QuestionText!.Text = question ?? "";
        Log.Info("QUESTION ID: " + GetTrivia.GetQuestionId().ToString(CultureInfo.InvariantCulture));
        Log.Info("QUANTITY OF ANSWERS: " + GetTrivia.QuantityOfAnswers().ToString(CultureInfo.InvariantCulture));
        var count = TriviaInterface.ShownAnswerCount();
        for (var i = 0; i < count; i++)
        {
            Buttons.Add(TriviaInterface.MakeAnswerButton(ButtonTemplate!, Canvas, i, YOffset, NewTrivia));
            Log.Info("ANSWER ID: " + GetTrivia.GetIdOfAnswers()[i].ToString(CultureInfo.InvariantCulture));
        }
        GotTrivia = true;
    }

    public override void OnAfterFrame()
    {
        var won = GetTrivia.CheckWinCondition();
        if (!won && !GetTrivia.CheckLoseCondition())
        {
            return;
        }
        DestroyButtons();
        Log.Info(won ? "YOU WIN!" : "YOU LOSE");
        QuestionText!.Text = won ? TriviaInterface.Won : TriviaInterface.Lost;
        RoundsText!.Text = RoundsLine;
        GameFinished = true;
    }

    public void NewTrivia()
    {
        DestroyButtons();
        GetTrivia.StartGettingTrivia();
        GotTrivia = false;
    }

    private void DestroyButtons() => TriviaInterface.DestroyButtons(Buttons);
}
