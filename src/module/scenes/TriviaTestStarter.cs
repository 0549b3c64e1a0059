using System.Collections;
using Cancha.Module.Trivia;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;

namespace Cancha.Module.Scenes;

/// <summary>
/// Starts a game for the test overlay. The overlay shows the question as soon as the shared connected flag
/// is raised, which the rounds context raises too: so the question is asked for first and the rounds once
/// it is in, and the overlay never takes a rounds context for a question.
/// </summary>
public sealed class TriviaTestStarter : Component
{
    public void Play(string category)
    {
        GetTrivia.SetEnd(category);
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
