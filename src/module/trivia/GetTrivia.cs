namespace Cancha.Module.Trivia;

/// <summary>
/// The client of the Campaign API's trivia: rounds left, a question with its answers (leaving out every
/// question received before), the answer's verdict, and whether the game is won or lost. A game is a run
/// of questions: each right answer uses up a round, none left wins, one wrong answer loses.
/// </summary>
public sealed class GetTrivia : TriviaClient<GetTrivia>
{
    /// <summary>The trivia category sent with the question request; unset sends an empty one.</summary>
    public static string? APIEnd => Session.apiEnd;

    public static void SetEND(string? end) => Session.apiEnd = end;

    /// <summary>Starts a game: clears the flags, then asks for a question and the rounds left at the same time.</summary>
    public static void FirstTrivia()
    {
        ResetStatus();
        StartGettingTrivia();
        SearchRounds();
    }

    public static void ResetStatus()
    {
        Session.haveWon = false;
        Session.haveLose = false;
        Session.pointsWon = 0;
    }

    /// <summary>The points this game's right answers scored for the player's club.</summary>
    public static int PointsWon() => Session.pointsWon;

    public static void StartGettingTrivia() => Session.StartGettingTrivia(APIEnd);

    internal static new void ForgetClassState() => TriviaClient<GetTrivia>.ForgetClassState();
}
