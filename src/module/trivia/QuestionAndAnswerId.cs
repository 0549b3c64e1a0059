using Cancha.Platform.Core;

namespace Cancha.Module.Trivia;

/// <summary>On every answer button: the question and answer ids, and the send of the answer on its click.</summary>
public sealed class QuestionAndAnswerId : Component
{
    public int QuestionId { get; set; }
    public int AnswerId { get; set; }

    /// <summary>A button sends its answer once, however often it is clicked before it goes.</summary>
    public bool Sent { get; set; }

    public void SetIDs(int qId, int aId)
    {
        QuestionId = qId;
        AnswerId = aId;
        Sent = false;
    }

    public void SendAnswers()
    {
        if (Sent)
        {
            return;
        }
        Sent = true;
        GetTrivia.CheckAnswer(QuestionId, AnswerId);
    }
}
