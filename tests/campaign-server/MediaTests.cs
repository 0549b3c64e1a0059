/*
 * Checks which files the server hands out under /media, whole, by range, through signed catalogue
 * links and through symbolic links. xUnit makes a new instance for each test case, so the
 * constructor builds a fresh temporary folder each time and Dispose removes it. That folder holds
 * content.json, a media folder beside it, and secret.txt outside the media folder as the text that
 * must not leak. Each test adds the links it needs and then starts a server with that content
 * file, whose neighbouring media folder is the one served.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Cancha.CampaignServer.Tests;

public sealed class MediaTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string content;
    /// <summary>
    /// 251 is prime, so the pattern does not line up with power-of-two blocks and a wrong offset
    /// shows up in the comparison. Byte 1000 is 247, for example, while byte 1024 is 20.
    /// </summary>
    private readonly byte[] clip = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i % 251))];

    public MediaTests()
    {
        // Video 1 has links relative to the server, and video 2 has an absolute link and an empty
        // thumbnail, so the catalogue test sees each case. No clip.png is written, because only
        // its signed link is used.
        content = dir.Write("content.json", """
            {"users": [{"token": "demo-token"}],
             "videos": [{"id": 1, "title": "t", "youtubeId": "", "category": "KOV-EST", "url": "/media/clip.mp4", "thumbnail": "/media/clip.png"},
                        {"id": 2, "title": "t", "youtubeId": "", "category": "PLN-EST", "url": "https://cdn.example.invalid/v.mp4", "thumbnail": ""}]}
            """);
        Directory.CreateDirectory(Path.Combine(dir.Path, "media"));
        File.WriteAllBytes(Path.Combine(dir.Path, "media", "clip.mp4"), clip);
        // Nothing_outside_the_media_folder_is_served searches responses for this exact text, so
        // change both together.
        dir.Write("secret.txt", "outside the media folder");
    }

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("/media/alias.mp4")]
    [InlineData("/media/folder-alias/clip.mp4")]
    [InlineData("/media/folder-alias/relative.mp4")]
    public async Task Links_that_stay_inside_the_media_folder_are_followed(string target)
    {
        var media = Path.Combine(dir.Path, "media");
        // The links cover an absolute target, a target relative to the link's own folder, and a
        // folder link to the media folder itself. The path folder-alias/relative.mp4 passes
        // through two of them, and each request must end at clip.mp4.
        File.CreateSymbolicLink(Path.Combine(media, "alias.mp4"), Path.Combine(media, "clip.mp4"));
        File.CreateSymbolicLink(Path.Combine(media, "relative.mp4"), "clip.mp4");
        Directory.CreateSymbolicLink(Path.Combine(media, "folder-alias"), ".");
        await using var server = await Server.StartAsync(contentPath: content);
        using var response = await server.Client.GetAsync(new Uri(target, UriKind.Relative));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(clip, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Media_files_are_served_whole_and_by_range()
    {
        await using var server = await Server.StartAsync(contentPath: content);
        using (var whole = await server.Client.GetAsync(new Uri("/media/clip.mp4", UriKind.Relative)))
        {
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
            Assert.Equal(clip, await whole.Content.ReadAsByteArrayAsync());
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri("/media/clip.mp4", UriKind.Relative));
        // Both ends of an HTTP range are inclusive, so 1000 to 1099 is 100 bytes. The C# range
        // 1000..1100 leaves out its end and gives the same 100.
        request.Headers.Range = new RangeHeaderValue(1000, 1099);
        using var part = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(clip[1000..1100], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Catalogue_links_are_absolute_and_signed_so_a_player_without_a_token_can_fetch_them()
    {
        await using var server = await Server.StartAsync(contentPath: content);
        var (_, catalogue) = await server.GetJson("/api/videoshowcase");
        // Positions count from 0: in a catalogue record, 4 is the url and 5 the thumbnail. The
        // external url of the second video must come through unchanged, and its empty thumbnail
        // must stay empty instead of becoming a link to the server's root.
        var url = new Uri(catalogue.At(0, 4).GetString()!);
        Assert.Equal(server.Host.BaseUrl.Authority, url.Authority);
        Assert.Equal("https://cdn.example.invalid/v.mp4", catalogue.At(1, 4).GetString());
        Assert.Equal("", catalogue.At(1, 5).GetString());

        // This client sends no Authorization header, so the link alone has to grant access.
        using var player = new HttpClient();
        Assert.Equal(clip, await player.GetByteArrayAsync(url));
        // Overwriting the last two characters leaves the file path as it was and spoils only the
        // end of the query, so the 401 comes from the signature check.
        using var tampered = await player.GetAsync(new Uri(url.AbsoluteUri[..^2] + "xx"));
        Assert.Equal(HttpStatusCode.Unauthorized, tampered.StatusCode);
        // a signature is good for its own file only
        var thumb = new Uri(catalogue.At(0, 5).GetString()!);
        // Puts the thumbnail's query, valid for clip.png, on the path of clip.mp4.
        using var other = await player.GetAsync(new Uri(server.Host.BaseUrl, "/media/clip.mp4" + thumb.Query));
        Assert.Equal(HttpStatusCode.Unauthorized, other.StatusCode);
    }

    /// <summary>
    /// The first cases climb out with dot segments or name an absolute path, in plain and
    /// percent-encoded form (%2e is a dot, %2f a slash, %5c a backslash). Next come the folder
    /// itself and a missing file, and the rest go through links made in the test.
    /// </summary>
    [Theory]
    [InlineData("/media/../secret.txt")]
    [InlineData("/media/%2e%2e/secret.txt")]
    [InlineData("/media/..%2fsecret.txt")]
    [InlineData("/media/%2e%2e%2fsecret.txt")]
    [InlineData("/media/..%5csecret.txt")]
    [InlineData("/media/%2fetc%2fpasswd")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/../content.json")]
    [InlineData("/media/")]
    [InlineData("/media/nothing.mp4")]
    [InlineData("/media/link-out.txt")]
    [InlineData("/media/dir-link/secret.txt")]
    [InlineData("/media/hop/dir-link/secret.txt")]
    [InlineData("/media/relative-link/secret.txt")]
    [InlineData("/media/loop/x")]
    public async Task Nothing_outside_the_media_folder_is_served(string target)
    {
        var media = Path.Combine(dir.Path, "media");
        File.CreateSymbolicLink(Path.Combine(media, "link-out.txt"), Path.Combine(dir.Path, "secret.txt"));
        // folder links that lead out: directly, through a link that stays inside, and by a relative target
        Directory.CreateSymbolicLink(Path.Combine(media, "dir-link"), dir.Path);
        // hop leads back into the media folder, so hop/dir-link leaves it only at the second link.
        // A check of the first link alone would miss that.
        Directory.CreateSymbolicLink(Path.Combine(media, "hop"), media);
        Directory.CreateSymbolicLink(Path.Combine(media, "relative-link"), "..");
        // Points at itself, so it can never be resolved to a real folder; the server still has to
        // answer, with something other than 200.
        Directory.CreateSymbolicLink(Path.Combine(media, "loop"), Path.Combine(media, "loop"));
        await using var server = await Server.StartAsync(contentPath: content);
        // RawGet is needed because Uri would collapse the ../ segments before the request was
        // sent.
        var (status, response) = await server.RawGet(target);
        Assert.NotEqual(200, status);
        // Each marker stands for one file that must not leak: secret.txt, then /etc/passwd, then
        // content.json.
        Assert.DoesNotContain("outside the media folder", response, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", response, StringComparison.Ordinal);
        Assert.DoesNotContain("\"videos\"", response, StringComparison.Ordinal);
    }
}
