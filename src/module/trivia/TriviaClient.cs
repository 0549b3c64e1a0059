using Cancha.Platform.Core;
using Cancha.Platform.Json;

namespace Cancha.Module.Trivia;

/// <summary>
/// What the trivia clients share: a class-wide state per client class (one copy for the run of the module,
/// kept across scene changes, held by the runtime as a service), the class-level operations and getters over
/// it, and the instance setting <see cref="Authorization"/>. The class-level calls go to the runtime whose client was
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
    public string Authorization { get; set; } = "";

    public static JsonTree? JsonResult => Session.JsonResult;

    /// <summary>Every question id received since the start, in order of arrival; never cleared.</summary>
    public static IReadOnlyList<int> QuestionsAnswered => Session.QuestionsAnswered;

    public override void OnCreated()
    {
        if (string.IsNullOrEmpty(Authorization))
        {
            Authorization = Runtime.Settings().DefaultBearer;
        }
        current = Runtime;
        Session.Attach(Runtime, Authorization);
    }

    public override void OnDestroyed() => Session.Detach(Runtime);

    public static void SearchRounds() => Session.SearchRounds();

    public static void CheckAnswer(int questionId, int answerId) => Session.CheckAnswer(questionId, answerId);

    public static void SeparateQuestionAndAnswers() => Session.SeparateQuestionAndAnswers();

    public static void SeparateRounds() => Session.SeparateRounds();

    public static int GetRounds() => Session.Rounds;

    public static string? GetQuestion() => Session.TriviaQuestion;

    public static int GetQuestionId() => Session.QuestionId;

    public static int QuantityOfAnswers() => Session.AnswerCount;

    public static List<string?> GetAnswers() => Session.TriviaAnswers;

    public static List<int> GetIdOfAnswers() => Session.AnswersIDs;

    public static bool IsTriviaConnected() => Session.TriviaConnected;

    public static bool CheckWinCondition() => Session.HasWon;

    public static bool CheckLoseCondition() => Session.HasLost;

    /// <summary>An answer has been sent and its verdict (or its failure) not yet handled.</summary>
    public static bool IsAnswerPending() => Session.AnswersPending > 0;

    public static bool IsQuestionPending() => Session.QuestionsPending > 0;

    public static bool IsRoundsPending() => Session.RoundsPending > 0;

    /// <summary>Questions parsed whole since the start; a screen compares it to see that a new one has come.</summary>
    public static int QuestionsReceived() => Session.QuestionsReceived;

    /// <summary>Rounds contexts read whole since the start.</summary>
    public static int RoundsReceived() => Session.RoundsReceived;

    /// <summary>The status of the last refused question or rounds request, or 0 once a question came.</summary>
    public static int LastRefusal() => Session.LastRefusal;

    /// <summary>The service said the category has no question left for this user: not a failure, the end of it.</summary>
    public static bool NoQuestionsLeft() => Session.LastRefusal == 404 && Session.LastRefusalError == "no_questions_left";

    /// <summary>Back to the state at the module's start, for the calling thread's runtime.</summary>
    internal static void ForgetClassState() => Session.Forget();
}
