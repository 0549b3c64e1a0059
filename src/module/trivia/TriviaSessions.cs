using Cancha.Platform.Core;

namespace Cancha.Module.Trivia;

/// <summary>
/// The trivia clients' class-wide state as a service of the runtime: one <see cref="TriviaSession"/> per client
/// class, shared by every client of that class in the runtime and kept across its scene changes. A new
/// runtime (a new run of the module, a test's own runner) starts from fresh state.
/// </summary>
internal sealed class TriviaSessions
{
    private readonly Dictionary<string, TriviaSession> byClient = new(StringComparer.Ordinal);

    public static TriviaSession Of(Runtime runtime, string clientName)
    {
        var all = runtime.Services.Find<TriviaSessions>();
        if (all is null)
        {
            all = new TriviaSessions();
            runtime.Services.Set(all);
        }
        if (!all.byClient.TryGetValue(clientName, out var session))
        {
            session = new TriviaSession(clientName);
            all.byClient[clientName] = session;
        }
        return session;
    }
}
