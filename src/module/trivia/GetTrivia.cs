namespace Cancha.Module.Trivia;

/// <summary>
/// The client of the Campaign API's trivia: rounds left, a question with its answers (leaving out every
/// question received before), the answer's verdict, and whether the game is won or lost. A game is a run
/// of questions: each right answer uses up a round, none left wins, one wrong answer loses.
/// </summary>
public sealed class GetTrivia : TriviaClient<GetTrivia>
{
    /// <summary>The trivia category sent with the question request; unset sends an empty one.</summary>
    public static string? ApiEnd => Session.ApiEnd;

    public static void SetEnd(string? end) => Session.ApiEnd = end;

    /// <summary>Starts a game: clears the flags, then asks for a question and the rounds left at the same time.</summary>
    public static void FirstTrivia()
    {
        ResetStatus();
        StartGettingTrivia();
        SearchRounds();
    }

    public static void ResetStatus()
    {
        Session.HasWon = false;
        Session.HasLost = false;
        Session.PointsWon = 0;
    }

    /// <summary>The points this game's right answers scored for the player's club.</summary>
    public static int PointsWon() => Session.PointsWon;

    public static void StartGettingTrivia() => Session.StartGettingTrivia(ApiEnd);

    internal static new void ForgetClassState() => TriviaClient<GetTrivia>.ForgetClassState();
}
