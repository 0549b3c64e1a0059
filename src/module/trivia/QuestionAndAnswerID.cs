using Cancha.Platform.Core;

namespace Cancha.Module.Trivia;

/// <summary>On every answer button: the question and answer ids, and the send of the answer on its click.</summary>
public sealed class QuestionAndAnswerID : Component
{
    public int questionID;
    public int answerID;

    /// <summary>A button sends its answer once, however often it is clicked before it goes.</summary>
    public bool sent;

    public void SetIDs(int qID, int aID)
    {
        questionID = qID;
        answerID = aID;
        sent = false;
    }

    public void SendAnswers()
    {
        if (sent)
        {
            return;
        }
        sent = true;
        GetTrivia.CheckAnswer(questionID, answerID);
    }
}
