using System.Text;
using Cancha.Platform.Core;
using Cancha.Platform.Net;

namespace Cancha.Module.Shell;

/// <summary>
/// The requests the module sends to the Campaign API: paths, content types, the answer body, and the
/// Authorization rule (the live session reader's token, else the caller's fallback value).
/// </summary>
public static class CampaignApi
{
    public const string ApiRounds = "/api/v2/context";
    public const string ApiTrivia = "/api/games/trivia?category=";
    public const string ApiAnswer = "/api/games/trivia";
    public const string ApiVideos = "/api/videoshowcase";
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string JsonContentType = "application/json";

    /// <summary>The Authorization value of a request made now: the live session reader's token, or <paramref name="fallback"/>.</summary>
    public static string Authorization(Runtime runtime, string fallback)
    {
        var reader = runtime.FindFirst<GetUserInfo>();
        // the reader's presence decides, not whether it has read a file: an empty session sends an empty value
        return reader is not null ? reader.GetToken() ?? "" : fallback;
    }

    public static WebRequest RoundsContext(string baseUrl, string authorization) => Get(baseUrl + ApiRounds, authorization);

    /// <summary>The question request; the answered ids go in recorded order, joined by "%2C".</summary>
    public static WebRequest Question(string baseUrl, string category, IReadOnlyList<int> answered, string authorization)
    {
        var url = new StringBuilder(baseUrl).Append(ApiTrivia).Append(category);
        if (answered.Count > 0)
        {
            url.Append("&answered=").Append(string.Join("%2C", answered.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        return Get(url.ToString(), authorization);
    }

    public static WebRequest Answer(string baseUrl, int questionId, int answerId, string authorization) => new(HttpMethod.Post, baseUrl + ApiAnswer)
    {
        ContentType = JsonContentType,
        Body = WebClient.Ascii(AnswerBody(questionId, answerId)),
        Headers = [new("Authorization", authorization)],
    };

    /// <summary>The answer body, exactly: {"questionid": Q,\n "answerid": A}.</summary>
    public static string AnswerBody(int questionId, int answerId) =>
        FormattableString.Invariant($"{{\"questionid\": {questionId},\n \"answerid\": {answerId}}}");

    public static WebRequest Videos(string baseUrl, string authorization) => Get(baseUrl + ApiVideos, authorization);

    private static WebRequest Get(string url, string authorization) => new(HttpMethod.Get, url)
    {
        ContentType = FormContentType,
        Headers = [new("Authorization", authorization)],
    };

    /// <summary>The module's HTTP client: one per runtime, made on first use.</summary>
    public static WebClient Web(this Runtime runtime)
    {
        var client = runtime.Services.Find<WebClient>();
        if (client is null)
        {
            var limits = runtime.Settings().WebLimits;
            // offline, the client connects to this machine only
            client = runtime.Services.Find<NetworkReach>() is { LoopbackOnly: true }
                ? new WebClient(new HttpClient(NetworkReach.LoopbackOnlyHandler(limits)) { Timeout = Timeout.InfiniteTimeSpan }, limits)
                : new WebClient(limits: limits);
            runtime.Services.Set(client);
        }
        return client;
    }
}
