/*
 * Checks how media links are signed, both through running servers and on SigningKey.LoadOrCreate
 * alone. The server tests start instances on one small catalogue, take a signed link from one and
 * fetch it from another, so the result depends on whether the two hold the same key. The key file
 * tests look at how a key is made, kept, agreed on and refused. The constructor writes the
 * catalogue and its clip to a temporary folder, which Dispose removes; xUnit makes a new instance
 * for each test, so key files do not carry over.
 */
using System.Net;

namespace Cancha.CampaignServer.Tests;

public sealed class SigningKeyTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string content;

    public SigningKeyTests()
    {
        content = dir.Write("content.json", """
            {"users": [{"token": "demo-token"}],
             "videos": [{"id": 1, "title": "t", "youtubeId": "", "category": "KOV-EST", "url": "/media/clip.mp4", "thumbnail": ""}]}
            """);
        // The file behind the catalogue's /media/clip.mp4; its text is what a served link must
        // return.
        dir.Write("media/clip.mp4", "a clip");
    }

    public void Dispose() => dir.Dispose();

    /// <summary>Whether a catalogue link signed by the first server is served by the second, without a token.</summary>
    private async Task<HttpStatusCode> LinkOfOneFetchedFromTheOther(string? firstKey, string? secondKey)
    {
        await using var signer = await Server.StartAsync(contentPath: content, signingKeyFile: firstKey);
        await using var other = await Server.StartAsync(contentPath: content, signingKeyFile: secondKey);
        // The link names the first server. Only its path and query are kept below, so the second
        // server judges the signature with its own key.
        var link = new Uri((await signer.GetJson("/api/videoshowcase")).Body.At(0, 4).GetString()!);
        using var player = new HttpClient();
        using var response = await player.GetAsync(new Uri(other.Host.BaseUrl, link.PathAndQuery));
        return response.StatusCode;
    }

    [Fact]
    public async Task Instances_sharing_a_key_file_serve_each_others_links_and_others_do_not()
    {
        // The keys folder does not exist yet, so the first start has to create it along with the
        // file.
        var shared = Path.Combine(dir.Path, "keys", "media.key");
        Assert.Equal(HttpStatusCode.OK, await LinkOfOneFetchedFromTheOther(shared, shared));
        Assert.Equal(HttpStatusCode.Unauthorized, await LinkOfOneFetchedFromTheOther(shared, Path.Combine(dir.Path, "other.key")));
        // Without a key file the two servers must not end up with a common key, so the link is
        // refused here too.
        Assert.Equal(HttpStatusCode.Unauthorized, await LinkOfOneFetchedFromTheOther(null, null));
    }

    [Fact]
    public async Task Behind_a_public_url_the_links_point_there_and_the_instance_behind_it_serves_them()
    {
        var shared = Path.Combine(dir.Path, "media.key");
        // the second instance stands in for the load balancer that the public URL names
        await using var behind = await Server.StartAsync(contentPath: content, signingKeyFile: shared);
        // The other instance has to be running first, because its address is only known once it
        // has started.
        await using var signer = await Server.StartAsync(contentPath: content, signingKeyFile: shared, publicUrl: behind.Host.BaseUrl);
        var link = new Uri((await signer.GetJson("/api/videoshowcase")).Body.At(0, 4).GetString()!);
        Assert.Equal(behind.Host.BaseUrl.Authority, link.Authority);
        using var player = new HttpClient();
        Assert.Equal("a clip", await player.GetStringAsync(link));
    }

    /// <summary>
    /// Each case has one part too many or of the wrong kind: a path, a query, a scheme that is not
    /// for the web, a user name.
    /// </summary>
    [Theory]
    [InlineData("https://campaign.example/cancha/")]
    [InlineData("https://campaign.example/?a=1")]
    [InlineData("ftp://campaign.example/")]
    [InlineData("https://user@campaign.example/")]
    public async Task A_public_url_with_more_than_scheme_host_and_port_is_refused(string url)
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => Server.StartAsync(contentPath: content, publicUrl: new Uri(url)));
        Assert.Contains(url, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_key_file_is_made_of_32_random_bytes_for_the_owner_only_and_then_kept()
    {
        var path = Path.Combine(dir.Path, "media.key");
        var made = SigningKey.LoadOrCreate(path);
        Assert.Equal(32, made.Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A second call must return the bytes of the first, so the key is read back from the file
        // and not made again.
        Assert.Equal(made, SigningKey.LoadOrCreate(path));
        Assert.NotEqual(made, SigningKey.LoadOrCreate(Path.Combine(dir.Path, "second.key")));
        Assert.Equal(["media.key", "second.key"], Directory.GetFiles(dir.Path, "*.key").Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task Instances_starting_together_without_a_key_file_agree_on_one_key()
    {
        var path = Path.Combine(dir.Path, "media.key");
        // LoadOrCreate is synchronous, so without Task.Run the eight calls would run one after
        // another and never race. Callers that lose must return the winner's key, not the one they
        // made.
        var keys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => SigningKey.LoadOrCreate(path))));
        Assert.All(keys, k => Assert.Equal(keys[0], k));
        // The pattern allows text before and after the name, so a temporary file left beside the
        // key would be counted too.
        Assert.Single(Directory.GetFiles(dir.Path, "*media.key*"));
    }

    [Fact]
    public async Task A_key_file_too_short_to_be_a_key_stops_the_start()
    {
        // Ten bytes, where a key made by LoadOrCreate has 32.
        var path = dir.Write("short.key", "0123456789");
        var e = await Assert.ThrowsAsync<IOException>(() => Server.StartAsync(contentPath: content, signingKeyFile: path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }
}
