/*
 * Gives the video tests a running campaign server and looks up media links in its catalogue.
 * StartAsync is the way to get an instance, since the constructor is private; LinkOf then queries
 * the server over HTTP, and DisposeAsync stops it.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Cancha.CampaignServer;

namespace Cancha.Platform.Desktop.Tests.Video;

/// <summary>The local campaign server on a free loopback port, with the signed media links of its catalogue.</summary>
internal sealed class MediaServer : IAsyncDisposable
{
    /// <summary>
    /// The server accepts this token and LinkOf sends it, so both sides must use the same constant.
    /// </summary>
    public const string Token = "video-tests-token";

    private MediaServer(CampaignServerHost host) => Host = host;

    public CampaignServerHost Host { get; }

    public static async Task<MediaServer> StartAsync() => new(await CampaignServerHost.StartAsync(new CampaignServerOptions
    {
        Port = 0,
        Ephemeral = true,
        Faults = true,
        Tokens = [Token],
        Log = _ => { },
    }));

    /// <summary>The catalogue's URL (position 4) or thumbnail (position 5) whose path ends with <paramref name="fileName"/>.</summary>
    public async Task<string> LinkOf(string fileName, int position = 4)
    {
        using var client = new HttpClient { BaseAddress = Host.BaseUrl };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var text = await client.GetStringAsync(new Uri("/api/videoshowcase", UriKind.Relative));
        using var doc = JsonDocument.Parse(text);
        foreach (var record in doc.RootElement.EnumerateArray())
        {
            // Fields are read by their place in the record, so a change of their order in the
            // catalogue breaks this lookup. A null value counts as empty and is skipped.
            var value = record.EnumerateObject().ElementAt(position).Value.GetString() ?? "";
            // AbsolutePath leaves out the query of a signed link, and the slash stops "a-1.mp4"
            // from matching "extra-1.mp4".
            if (value.Length > 0 && new Uri(value).AbsolutePath.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                return value;
            }
        }
        throw new InvalidOperationException(fileName + " is not in the catalogue");
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
