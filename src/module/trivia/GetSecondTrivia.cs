namespace Cancha.Module.Trivia;

/// <summary>
/// A second trivia client that always asks for the category "AR-EQ2", on a class-wide state of its own.
/// It asks for a question as soon as it is created and for the rounds left when it starts; with no way to
/// reset, a won or lost game stays so for the run. Only the debug log and its getters show its results.
/// </summary>
public sealed class GetSecondTrivia : TriviaClient<GetSecondTrivia>
{
    public const string Category = "AR-EQ2";

    public override void OnCreated()
    {
        base.OnCreated();
        StartGettingTrivia();
    }

    public override void OnStarted() => SearchRounds();

    public static void StartGettingTrivia() => Session.StartGettingTrivia(Category);
}
