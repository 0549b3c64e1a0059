using System.Collections.Concurrent;
using Cancha.Module.Trivia;
using Cancha.Platform.Headless;
using Cancha.Platform.Net;

namespace Cancha.Module.Tests.Trivia;

/// <summary>One request as it left the module: method, URL and Authorization value (null when none was sent).</summary>
public sealed record SentRequest(string Method, string Url, string? Authorization);

/// <summary>Passes every request on to the real network and notes what was sent.</summary>
public sealed class RecordingHandler(ConcurrentQueue<SentRequest> sent) : DelegatingHandler(new SocketsHttpHandler())
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var auth = request.Headers.TryGetValues("Authorization", out var values) ? string.Join(",", values) : null;
        sent.Enqueue(new SentRequest(request.Method.Method, request.RequestUri!.OriginalString, auth));
        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// A headless module pointed at a campaign server, with the trivia state as at the start of a run and a
/// record of the requests sent.
/// </summary>
public sealed class TriviaRig : IDisposable
{
    public TriviaRig(string apiBase, string defaultBearer = "Bearer " + TriviaServer.Token)
    {
        GetTrivia.ForgetClassState();
        GetSecondTrivia.ForgetClassState();
        Settings = new ModuleSettings { ApiBase = apiBase, DefaultBearer = defaultBearer };
        Runner.Runtime.Services.Set(Settings);
        Runner.Runtime.Services.Set(new WebClient(new HttpClient(new RecordingHandler(Sent))));
    }

    public HeadlessRunner Runner { get; } = new();

    public ModuleSettings Settings { get; }

    public ConcurrentQueue<SentRequest> Sent { get; } = new();

    public IEnumerable<string> SentUrls(string pathPart) => Sent.Select(s => s.Url).Where(u => u.Contains(pathPart, StringComparison.Ordinal));

    /// <summary>
    /// Writes a session for the test token, builds the real main scene and runs its first frame (the AR
    /// target is found then, unless the settings say otherwise).
    /// </summary>
    public void LoadMainScene()
    {
        File.WriteAllText(Path.Combine(Runner.Runtime.Paths.DataFolder, "preview.json"),
            $$"""{"token": "{{TriviaServer.Token}}", "platform": "desktop", "name": "Hincha", "email": "h@example.invalid", "campaign": "cancha"}""");
        ModuleBuild.Register(Runner.Runtime, Settings);
        Runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        Runner.Step();
    }

    public GetTrivia AddClient() => Runner.Runtime.CreateObject("trivia-client").Add<GetTrivia>();

    /// <summary>Runs frames until the condition holds; fails the test after 10 s of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Runner.RunUntil(condition, 10), "timed out waiting until " + what);
    }

    /// <summary>Lets the frames run until no trivia request of <see cref="GetTrivia"/> is under way.</summary>
    public void Settle() => Until(() => !GetTrivia.IsQuestionPending() && !GetTrivia.IsRoundsPending() && !GetTrivia.IsAnswerPending(), "the trivia requests are done");

    public IReadOnlyList<string> LogLines(string prefix) => Runner.Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Runner.Dispose();
        GetTrivia.ForgetClassState();
        GetSecondTrivia.ForgetClassState();
    }
}
