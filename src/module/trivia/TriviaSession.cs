using System.Globalization;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Json;
using Cancha.Platform.Net;

namespace Cancha.Module.Trivia;

/// <summary>
/// The class-wide state of one trivia client and the requests that fill it. Each client class has one per
/// runtime (<see cref="TriviaSessions"/>); requests are built on the frame thread and their responses handled there in the queue step
/// of a frame, so the screens never see a half-done update and the order never depends on how fast they came.
/// </summary>
internal sealed class TriviaSession(string clientName)
{
    public JsonTree? JsonResult { get; set; }

    /// <summary>The category of <see cref="GetTrivia"/>'s question requests (its ApiEnd).</summary>
    public string? ApiEnd { get; set; }
    public List<int> QuestionsAnswered { get; } = new();
    public bool TriviaConnected { get; set; }
    public bool HasWon { get; set; }
    public bool HasLost { get; set; }

    /// <summary>Right answers of this game that used a round, each a point on the campaign's tables.</summary>
    public int PointsWon { get; set; }
    public string? TriviaQuestion { get; set; }
    public int Rounds { get; set; }
    public int QuestionId { get; set; }
    public int AnswerCount { get; set; }
    public List<string?> TriviaAnswers { get; } = new();
    public List<int> AnswersIDs { get; } = new();

    // what the screens need to tell whether a response is still on its way
    public int QuestionsPending { get; set; }
    public int RoundsPending { get; set; }
    public int AnswersPending { get; set; }

    /// <summary>Questions parsed since the start; a screen compares it to see that a new one has come.</summary>
    public int QuestionsReceived { get; set; }

    /// <summary>Rounds contexts read since the start.</summary>
    public int RoundsReceived { get; set; }

    /// <summary>The status of the last refused question or rounds request (401: the session is not valid); 0 once a question came.</summary>
    public int LastRefusal { get; set; }

    /// <summary>The error code the service gave with that refusal ("no_questions_left"), or null.</summary>
    public string? LastRefusalError { get; set; }

    private Runtime? runtime;
    private string authorization = "";

    public string ClientName => clientName;

    /// <summary>The runtime and default bearer value that class-level calls use: those of the client made last.</summary>
    public void Attach(Runtime rt, string defaultBearer)
    {
        runtime = rt;
        authorization = defaultBearer;
    }

    public void Detach(Runtime rt)
    {
        if (runtime == rt)
        {
            runtime = null;
        }
    }

    /// <summary>Back to the state at the start of the module (for tests, which run many modules in one process).</summary>
    public void Forget()
    {
        JsonResult = null;
        ApiEnd = null;
        QuestionsAnswered.Clear();
        TriviaConnected = HasWon = HasLost = false;
        PointsWon = 0;
        TriviaQuestion = null;
        Rounds = QuestionId = AnswerCount = 0;
        TriviaAnswers.Clear();
        AnswersIDs.Clear();
        QuestionsPending = RoundsPending = AnswersPending = QuestionsReceived = RoundsReceived = LastRefusal = 0;
        LastRefusalError = null;
        runtime = null;
        authorization = "";
    }

    private Runtime Host => runtime ?? throw new InvalidOperationException($"no {clientName} is in a loaded scene to send trivia requests");

    private string ApiBase => Host.Settings().ApiBase.TrimEnd('/');

    /// <summary>Authorization value taken afresh for every request: the live session reader's, else the default.</summary>
    private string Authorization() => CampaignApi.Authorization(Host, authorization);

    public void SearchRounds()
    {
        var rt = Host;
        FetchPayload(rt, CampaignApi.RoundsContext(ApiBase, Authorization()), "rounds context", d => RoundsPending += d, _ =>
        {
            TriviaConnected = true;
            if (Read(rt, SeparateRounds, "rounds context"))
            {
                RoundsReceived++;
            }
        });
    }

    public void StartGettingTrivia(string? category)
    {
        var rt = Host;
        FetchPayload(rt, CampaignApi.Question(ApiBase, category ?? "", QuestionsAnswered, Authorization()), "question", d => QuestionsPending += d, root =>
        {
            LastRefusal = 0;
            LastRefusalError = null;
            rt.Log.Info("JSON RESULT: " + root.JsonText);
            TriviaAnswers.Clear();
            AnswersIDs.Clear();
            TriviaConnected = true;
            if (Read(rt, SeparateQuestionAndAnswers, "question"))
            {
                QuestionsReceived++;
            }
        });
    }

    public void CheckAnswer(int question, int answer)
    {
        var rt = Host;
        AnswersPending++;
        Exchange(rt, CampaignApi.Answer(ApiBase, question, answer, Authorization()), (response, failure) =>
        {
            try
            {
                TakeVerdict(rt, response, failure);
            }
            finally
            {
                AnswersPending--;
            }
        });
    }

    /// <summary>
    /// Sends the request in the background and hands the response, or what went wrong, to the frame queue, so
    /// it is handled in the queue step of a frame and never inside the call that sent it, however fast the
    /// answer came. Whatever escapes the handling is logged.
    /// </summary>
    private static void Exchange(Runtime rt, WebRequest request, Action<WebResponse?, Exception?> handle)
    {
        var web = rt.Web();
        var queue = rt.Queue;
        _ = SendThenPost();

        async Task SendThenPost()
        {
            WebResponse? response = null;
            Exception? failure = null;
            try
            {
                response = await web.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            queue.Post(() =>
            {
                try
                {
                    handle(response, failure);
                }
                catch (Exception ex)
                {
                    rt.Log.Error($"trivia request failed: {ex.GetType().Name}: {ex.Message}");
                }
            });
        }
    }

    /// <summary>
    /// A request whose answer is a payload kept as <see cref="JsonResult"/>: the connected flag drops while it
    /// is on its way, and <paramref name="accept"/> reads it once it is in. A failure is logged.
    /// </summary>
    private void FetchPayload(Runtime rt, WebRequest request, string what, Action<int> pending, Action<JsonTree> accept)
    {
        TriviaConnected = false;
        pending(+1);
        Exchange(rt, request, (response, failure) =>
        {
            pending(-1);
            var root = Parse(rt, response, failure, what);
            if (root is not null)
            {
                JsonResult = root;
                accept(root);
            }
        });
    }

    /// <summary>The body of a successful response as a tree; anything else is logged and gives null.</summary>
    private JsonTree? Parse(Runtime rt, WebResponse? response, Exception? failure, string what)
    {
        try
        {
            if (failure is null && !response!.IsSuccess)
            {
                LastRefusal = response.Status;
                LastRefusalError = ErrorCode(response.Body);
                failure = new HttpRequestException($"the service answered status {response.Status}{(LastRefusalError is null ? "" : $" ({LastRefusalError})")}");
            }
            if (failure is null)
            {
                return JsonTree.Parse(response!.Body);
            }
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        rt.Log.Error($"{clientName}: {what} request failed: {Describe(failure)}");
        return null;
    }

    /// <summary>Runs a parse step; a payload of the wrong shape is logged.</summary>
    private bool Read(Runtime rt, Action step, string what)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            rt.Log.Error($"{clientName}: {what} not read: {Describe(ex)}");
            return false;
        }
    }

    private void TakeVerdict(Runtime rt, WebResponse? response, Exception? failure)
    {
        if (failure is HttpRequestException unsent && NeverSent(unsent))
        {
            // the answer did not leave this machine: neither right nor wrong
            rt.Log.Error($"{clientName}: answer not sent: {Describe(unsent)}");
            return;
        }
        if (failure is not null)
        {
            HasLost = true;
            rt.Log.Error($"{clientName}: answer exchange failed: {Describe(failure)}");
            return;
        }
        if (!response!.IsSuccess)
        {
            HasLost = true;
            rt.Log.Info($"{clientName}: answer not accepted (status {response.Status})");
            return;
        }
        try
        {
            JsonResult = JsonTree.Parse(response.Body);
        }
        catch (Exception ex)
        {
            rt.Log.Error($"{clientName}: answer response not read: {Describe(ex)}");
            return;
        }
        rt.Log.Info("JSON RESULT: " + JsonResult.JsonText);
        // the verdict's third member says whether the answer used a round (a right answer with none left uses none)
        if (JsonResult[2]?.JsonText == "true")
        {
            PointsWon++;
        }
        Rounds--;
        rt.Log.Info("rounds left: " + Rounds.ToString(CultureInfo.InvariantCulture));
        if (Rounds <= 0)
        {
            HasWon = true;
        }
    }

    /// <summary>Failures that happen before the request reached the service: no connection was made.</summary>
    private static bool NeverSent(HttpRequestException ex) => ex.HttpRequestError is
        HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError
        or HttpRequestError.ProxyTunnelError or HttpRequestError.ConfigurationLimitExceeded;

    private static string Describe(Exception ex) => $"{ex.GetType().Name}: {ex.Message}";

    /// <summary>The first member of an error body, {"error": code, "message": text}, when it is a short plain code.</summary>
    private static string? ErrorCode(string body)
    {
        try
        {
            var code = JsonTree.StringOf(JsonTree.Parse(body)[0]);
            return code is { Length: > 0 and <= 64 } && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? code : null;
        }
        catch (Exception)
        {
            // a body that is no error record is simply no code
            return null;
        }
    }

    /// <summary>
    /// Reads the question payload of <see cref="JsonResult"/> by position: 0 the id (its JSON text, a whole
    /// decimal number), 1 the question, 3 the answer records (0 id, 1 text). Stops at the first fault,
    /// keeping whatever it set before.
    /// </summary>
    public void SeparateQuestionAndAnswers()
    {
        var root = JsonResult ?? throw new FormatException("no payload to read");
        var answers = root[3] ?? throw new FormatException("the question payload has no answers at position 3");
        var idText = root[0]?.JsonText;
        foreach (var record in answers.Items)
        {
            if (record.IsObject || record.IsArray)
            {
                AnswersIDs.Add(JsonTree.IntOf(record[0]));
                TriviaAnswers.Add(JsonTree.StringOf(record[1]));
            }
            else
            {
                AnswersIDs.Add(0);
                TriviaAnswers.Add(null);
            }
        }
        // shown as text, so the string value, not the quoted JSON text
        TriviaQuestion = JsonTree.StringOf(root[1]);
        if (idText is null || !int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            throw new FormatException($"the question id {idText ?? "(none)"} is not a whole decimal number");
        }
        QuestionId = id;
        QuestionsAnswered.Add(QuestionId);
        AnswerCount = TriviaAnswers.Count;
    }

    /// <summary>Reads the rounds left at positions 2, 3, 10, 0, 7 of <see cref="JsonResult"/>.</summary>
    public void SeparateRounds()
    {
        var node = JsonResult?[2]?[3]?[10]?[0]?[7] ?? throw new FormatException("the rounds context has no value at positions 2, 3, 10, 0, 7");
        var text = node.StringValue;
        if (text is null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"the rounds left {text ?? "(none)"} is not a whole decimal number");
        }
        Rounds = value;
    }
}
