using System.Text.Json;
using Cancha.CampaignServer;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;
using Cancha.Platform.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>The local campaign server with its sample content and media, fault injection on, one known token; started once per test class.</summary>
public sealed class VideoServer : IAsyncLifetime
{
    public const string Token = "video-test-token";

    public CampaignServerHost Host { get; private set; } = null!;

    public string BaseUrl => Host.BaseUrl.ToString().TrimEnd('/');

    public async Task InitializeAsync() => Host = await CampaignServerHost.StartAsync(new CampaignServerOptions
    {
        Port = 0,
        Ephemeral = true,
        Faults = true,
        Tokens = [Token],
        Log = _ => { },
    });

    public async Task DisposeAsync() => await Host.DisposeAsync();

    /// <summary>The next catalogue response is this text instead of the content's records.</summary>
    public void ServeCatalogue(string body) => Host.Faults.Add("/api/videoshowcase", 1, Fault.WithBody(body));

    /// <summary>A catalogue of the given records, each a JSON object of (id, title, youtube id, category, url) in that order.</summary>
    public static string Catalogue(params (string YouTube, string Category, string Url)[] records) =>
        JsonSerializer.Serialize(records.Select((r, i) => new { id = i + 1, title = "t" + i, youtubeId = r.YouTube, category = r.Category, url = r.Url }));
}

/// <summary>
/// Stands in for YouTube, which these machines cannot reach: every lookup is noted and fails as a machine
/// without a network does. It reads no ids, so the screen asks for no YouTube stills on the internet.
/// </summary>
public sealed class UnreachableYouTube : IYouTubeResolver
{
    public List<string> Asked { get; } = new();

    public string? VideoIdOf(string link) => null;

    public Task<VideoSource> ResolveAsync(string link, CancellationToken ct = default)
    {
        Asked.Add(link);
        return Task.FromException<VideoSource>(new YouTubeResolveException($"the streams of {link} could not be read: no internet", offline: true));
    }
}

/// <summary>A headless module pointed at the video server, with a scripted video decoder and the desktop's picture decoder.</summary>
public sealed class VideoRig : IDisposable
{
    public VideoRig(VideoServer server, string? bearer = null)
    {
        GetVideoLinks.JsonResult = null;
        // every test starts with no canned answer left from another
        server.Host.Faults.Clear();
        Settings = new ModuleSettings { ApiBase = server.BaseUrl, DefaultBearer = bearer ?? "Bearer " + VideoServer.Token };
        Runner.Runtime.Services.Set(Settings);
        Runner.Runtime.Services.Set<IVideoBackend>(Video);
        Runner.Runtime.Services.Set<IImageDecoder>(new StbImageDecoder());
        Runner.Runtime.Services.Set<IYouTubeResolver>(YouTube);
        Runner.LoadEmptyScene();
    }

    public HeadlessRunner Runner { get; } = new();

    public ModuleSettings Settings { get; }

    public ScriptedVideoBackend Video { get; } = new();

    public UnreachableYouTube YouTube { get; } = new();

    public Runtime Runtime => Runner.Runtime;

    /// <summary>A catalogue component; with <paramref name="fetch"/> it fetches when created, as in the scene.</summary>
    public GetVideoLinks AddCatalogue(bool fetch = true) => Runtime.CreateObject("video-catalogue").Add<GetVideoLinks>(g => g.FetchOnStart = fetch);

    /// <summary>Runs frames until no catalogue fetch is on its way.</summary>
    public void Settle(GetVideoLinks catalogue) => Until(() => catalogue.Outstanding == 0, "the catalogue fetches are done");

    public void Until(Func<bool> condition, string what) => Assert.True(Runner.RunUntil(condition, 10), "timed out waiting until " + what);

    public IReadOnlyList<string> Errors => Runner.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // a fetch still on its way would take the canned answer that the next test queues on the shared server
        Runner.RunUntil(() => Runtime.FindAll<GetVideoLinks>().All(c => c.Outstanding == 0), 10);
        Runner.Dispose();
        GetVideoLinks.JsonResult = null;
    }
}
