using Cancha.CampaignServer;
using Cancha.Platform.Logging;

namespace Cancha.Host;

/// <summary>
/// The campaign server the host runs in-process when no <c>--api-base</c> is given: loopback, a free port,
/// the session's token (and the default bearer's, if set) registered so the module's calls are accepted.
/// </summary>
public static class LocalCampaignServer
{
    public static async Task<CampaignServerHost> StartAsync(string dataFolder, string? contentPath, DebugLog log)
    {
        var server = Open(dataFolder, contentPath, log);
        try
        {
            await ListenAsync(server, log).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The server with its content, store and port, not answering yet (see <see cref="CampaignServerHost.Open"/>).</summary>
    public static CampaignServerHost Open(string dataFolder, string? contentPath, DebugLog log)
    {
        var server = CampaignServerHost.Open(new CampaignServerOptions
        {
            ContentPath = contentPath,
            DataDir = Path.Combine(dataFolder, "campaign-server"),
            Log = line => log.Info("campaign server: " + line),
        });
        log.Info($"campaign server open on {server.BaseUrl} (content and store loaded; it answers once listening)");
        return server;
    }

    /// <summary>Starts answering on the server's port.</summary>
    public static async Task ListenAsync(CampaignServerHost server, DebugLog log)
    {
        await server.ListenAsync().ConfigureAwait(false);
        log.Notice($"campaign server listening on {server.BaseUrl}");
    }

    /// <summary>Makes the session's token known to the server, with the session's name and e-mail.</summary>
    public static void RegisterSession(CampaignServerHost server, IReadOnlyList<string?> session, string? defaultBearer, DebugLog log)
    {
        var token = session.ElementAtOrDefault(0);
        if (!string.IsNullOrEmpty(token))
        {
            Register(server, token, session.ElementAtOrDefault(2) ?? "", session.ElementAtOrDefault(3) ?? "", "the session's token", log);
        }
        if (TokenOf(defaultBearer) is { } fallback)
        {
            Register(server, fallback, "Invitado", "", "the default bearer's token", log);
        }
    }

    /// <summary>The token of an Authorization value ("Bearer " and a token), or null when there is none.</summary>
    public static string? TokenOf(string? bearer)
    {
        if (string.IsNullOrWhiteSpace(bearer))
        {
            return null;
        }
        const string scheme = "Bearer ";
        var token = bearer.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? bearer[scheme.Length..] : bearer;
        token = token.Trim();
        return token.Length == 0 ? null : token;
    }

    private static void Register(CampaignServerHost server, string token, string name, string email, string what, DebugLog log)
    {
        try
        {
            server.RegisterToken(token, name, email);
        }
        catch (ArgumentException)
        {
            // the token itself stays out of the log
            log.Warning($"campaign server: {what} was not registered (it is empty or holds blanks)");
        }
    }
}
