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
    public SceneObject? canvas;
    public Label? questionText;
    public Label? roundsText;
    public SceneObject? buttonPrefab;
    public int yOffset = -60;

    public bool gameFinished;
    public bool gotTrivia;
    public readonly List<Button> buttons = new();

    private static string RoundsLine => T("Rounds restantes: {0}", GetTrivia.GetRounds());

    public override void OnFrame()
    {
        if (gameFinished || GetTrivia.CheckWinCondition() || GetTrivia.CheckLoseCondition())
        {
            return;
        }
        roundsText!.Text = RoundsLine;
        if (gotTrivia || !GetTrivia.IsTriviaConnected())
        {
            return;
        }
        var question = GetTrivia.GetQuestion();
        Log.Info("QUESTION: " + question);
        questionText!.Text = question ?? "";
        Log.Info("QUESTION ID: " + GetTrivia.GetQuestionID().ToString(CultureInfo.InvariantCulture));
        Log.Info("QUANTITY OF ANSWERS: " + GetTrivia.QuantityOfAnswers().ToString(CultureInfo.InvariantCulture));
        var count = TriviaInterface.ShownAnswerCount();
        for (var i = 0; i < count; i++)
        {
            buttons.Add(TriviaInterface.MakeAnswerButton(buttonPrefab!, canvas, i, yOffset, NewTrivia));
            Log.Info("ANSWER ID: " + GetTrivia.GetIDOfAnswers()[i].ToString(CultureInfo.InvariantCulture));
        }
        gotTrivia = true;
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
        questionText!.Text = won ? TriviaInterface.Won : TriviaInterface.Lost;
        roundsText!.Text = RoundsLine;
        gameFinished = true;
    }

    public void NewTrivia()
    {
        DestroyButtons();
        GetTrivia.StartGettingTrivia();
        gotTrivia = false;
    }

    private void DestroyButtons() => TriviaInterface.DestroyButtons(buttons);
}
