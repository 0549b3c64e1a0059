using Cancha.Platform.Core;
using Cancha.Platform.Json;

namespace Cancha.Module.Trivia;

/// <summary>
/// What the trivia clients share: a class-wide state per client class (one copy for the run of the module,
/// kept across scene changes, held by the runtime as a service), the class-level operations and getters over
/// it, and the instance setting <see cref="autho"/>. The class-level calls go to the runtime whose client was
/// made last on the calling thread: the frame thread of the module, or a test's own thread, so runtimes side by
/// side never share a game.
/// </summary>
public abstract class TriviaClient<TClient> : Component
    where TClient : TriviaClient<TClient>
{
    [ThreadStatic]
    private static Runtime? current;

    // for calls made before any client of this class exists on the thread
    [ThreadStatic]
    private static TriviaSession? unattached;

    private protected static TriviaSession Session =>
        current is { } rt ? TriviaSessions.Of(rt, typeof(TClient).Name) : unattached ??= new TriviaSession(typeof(TClient).Name);

    /// <summary>The Authorization value when no session reader exists; the settings' default bearer when left empty.</summary>
    public string autho = "";

    public static JsonTree? jsonResult => Session.jsonResult;

    /// <summary>Every question id received since the start, in order of arrival; never cleared.</summary>
    public static IReadOnlyList<int> quesitonsAnswered => Session.quesitonsAnswered;

    public override void OnCreated()
    {
        if (string.IsNullOrEmpty(autho))
        {
            autho = Runtime.Settings().DefaultBearer;
        }
        current = Runtime;
        Session.Attach(Runtime, autho);
    }

    public override void OnDestroyed() => Session.Detach(Runtime);

    public static void SearchRounds() => Session.SearchRounds();

    public static void CheckAnswer(int questionID, int answerID) => Session.CheckAnswer(questionID, answerID);

    public static void SeperateQuestionAndAnswers() => Session.SeperateQuestionAndAnswers();

    public static void SeperateRounds() => Session.SeperateRounds();

    public static int GetRounds() => Session.rounds;

    public static string? GetQuestion() => Session.triviaQuestion;

    public static int GetQuestionID() => Session.questionID;

    public static int QuantityOfAnswers() => Session.quantityOfAnswers;

    public static List<string?> GetAnswers() => Session.triviaAnswers;

    public static List<int> GetIDOfAnswers() => Session.answersIDs;

    public static bool IsTriviaConnected() => Session.triviaConnected;

    public static bool CheckWinCondition() => Session.haveWon;

    public static bool CheckLoseCondition() => Session.haveLose;

    /// <summary>An answer has been sent and its verdict (or its failure) not yet handled.</summary>
    public static bool IsAnswerPending() => Session.answersPending > 0;

    public static bool IsQuestionPending() => Session.questionsPending > 0;

    public static bool IsRoundsPending() => Session.roundsPending > 0;

    /// <summary>Questions parsed whole since the start; a screen compares it to see that a new one has come.</summary>
    public static int QuestionsReceived() => Session.questionsReceived;

    /// <summary>Rounds contexts read whole since the start.</summary>
    public static int RoundsReceived() => Session.roundsReceived;

    /// <summary>The status of the last refused question or rounds request, or 0 once a question came.</summary>
    public static int LastRefusal() => Session.lastRefusal;

    /// <summary>The service said the category has no question left for this user: not a failure, the end of it.</summary>
    public static bool NoQuestionsLeft() => Session.lastRefusal == 404 && Session.lastRefusalError == "no_questions_left";

    /// <summary>Back to the state at the module's start, for the calling thread's runtime.</summary>
    internal static void ForgetClassState() => Session.Forget();
}
