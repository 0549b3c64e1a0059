/*
 * Feeds damaged and oversized thumbnails through the real download and decoding path and checks
 * that each is refused without stopping the next one. InitializeAsync writes the pictures and a
 * content file to a temporary folder, starts a campaign server on them and collects the signed
 * link of each picture by file name. Slot then builds a thumbnail object with a placeholder, and a
 * test starts its loader and runs frames until it has finished. The budget test skips the slot and
 * starts a download directly with its own limits.
 */
using System.Drawing;
using System.Net.Http.Headers;
using System.Text.Json;
using Cancha.CampaignServer;
using Cancha.Module.Shell;
using Cancha.Module.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Video;

/// <summary>
/// Broken pictures served as thumbnails by a campaign server of their own: each is refused as one that cannot
/// be decoded, its slot keeps the placeholder, and the module goes on loading the next picture.
/// </summary>
public sealed class HostilePictureTests : IAsyncLifetime
{
    private const string Token = "hostile-picture-token";

    /// <summary>
    /// Static fields are set in the order they are written, so this one and Noise must stay above
    /// Files, which reads both.
    /// </summary>
    private static readonly byte[] Good = Png.Encode(new Texture(4, 3));

    private static readonly byte[] Noise = NoisePng();

    /// <summary>Name and bytes of each thumbnail the server holds.</summary>
    private static readonly (string Name, byte[] Data)[] Files =
    [
        ("good.png", Good),
        ("jpeg-cut-after-app0.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x02, 0x00, 0x00, 0x01]),
        ("png-idat-cut.png", Noise[..(Noise.Length / 2)]),
        ("large.png", Png.Encode(new Texture(2048, 2048))),
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("cancha-hostile-pictures").FullName;
    private readonly HeadlessRunner runner = new();
    private readonly Dictionary<string, string> links = new();
    private CampaignServerHost host = null!;

    /// <summary>
    /// Random pixels compress badly, so the image data makes up nearly all of the file and a cut at
    /// half its length falls inside it. The fixed seed gives the same bytes on every run.
    /// </summary>
    private static byte[] NoisePng()
    {
        var t = new Texture(64, 48);
        new Random(3).NextBytes(t.Pixels);
        return Png.Encode(t);
    }

    public async Task InitializeAsync()
    {
        var media = Directory.CreateDirectory(Path.Combine(folder, "media")).FullName;
        foreach (var (name, data) in Files)
        {
            await File.WriteAllBytesAsync(Path.Combine(media, name), data);
        }
        // The title carries the file name because it comes back in the catalogue answer and serves
        // as the key for the signed links.
        var videos = Files.Select((f, i) => new { id = i + 1, title = f.Name, youtubeId = "", category = "KOV-EST", url = "", thumbnail = "/media/" + f.Name });
        var content = Path.Combine(folder, "content.json");
        await File.WriteAllTextAsync(content, JsonSerializer.Serialize(new { users = new[] { new { token = Token } }, videos }));
        // Port 0 lets the system pick a free port, so the address has to be read from the host
        // afterwards.
        host = await CampaignServerHost.StartAsync(new CampaignServerOptions { Port = 0, Ephemeral = true, ContentPath = content, Log = _ => { } });

        // the signed thumbnail links, as the catalogue hands them out
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        // The token must be one listed in the content file above, or the server would refuse the
        // catalogue request.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var catalogue = JsonDocument.Parse(await http.GetStringAsync(new Uri("/api/videoshowcase", UriKind.Relative)));
        foreach (var record in catalogue.RootElement.EnumerateArray())
        {
            links[record.GetProperty("title").GetString()!] = record.GetProperty("thumbnail").GetString()!;
        }
        // Installed before any loader runs, so that the damaged bytes meet an actual decoder.
        runner.Runtime.Services.Set<IImageDecoder>(new StbImageDecoder());
        runner.LoadEmptyScene();
    }

    public async Task DisposeAsync()
    {
        // The runner goes first because its loaders use the server, and the folder last because
        // the server reads from it.
        runner.Dispose();
        await host.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Takes a name from Files; any other has no link and throws. The 2x2 placeholder is returned
    /// so that a test can check by reference whether it was replaced.
    /// </summary>
    private (LoadImageFromUrl Loader, Image Image, Sprite Placeholder) Slot(string file)
    {
        var o = runner.Runtime.CreateObject("thumbnail");
        o.Add<UiRect>(r => r.Size = new(10, 10));
        var image = o.Add<Image>();
        var placeholder = new Sprite(new Texture(2, 2), new RectangleF(0, 0, 2, 2));
        image.Sprite = placeholder;
        return (o.Add<LoadImageFromUrl>(l => l.Url = links[file]), image, placeholder);
    }

    [Theory]
    [InlineData("jpeg-cut-after-app0.jpg")]
    [InlineData("png-idat-cut.png")]
    public void A_broken_thumbnail_keeps_the_placeholder_and_the_next_picture_still_loads(string file)
    {
        var (loader, image, placeholder) = Slot(file);
        loader.SetImage();
        // Finished counts failed loads as well, so this ends for a broken picture and the sprite
        // and the log tell how it went.
        Assert.True(runner.RunUntil(() => loader.Finished == 1, 30), "the broken picture is done with");
        Assert.Same(placeholder, image.Sprite);
        Assert.Contains($"error: picture {links[file]}: the picture cannot be decoded: ", runner.Log.Lines.Last(l => l.StartsWith("error: picture", StringComparison.Ordinal)), StringComparison.Ordinal);

        var (next, nextImage, _) = Slot("good.png");
        next.SetImage();
        Assert.True(runner.RunUntil(() => next.Finished == 1, 30), "the next picture is in");
        // The area of 4x3 is that of good.png, so the sprite is the loaded picture and not the 2x2
        // placeholder.
        Assert.Equal(new RectangleF(0, 0, 4, 3), nextImage.Sprite!.Area);
    }

    /// <summary>
    /// The picture is well formed but large, 2048 x 2048 or 4,194,304 pixels, so only the time
    /// limit can be the reason for refusing it.
    /// </summary>
    [Fact]
    public void A_picture_that_takes_longer_than_the_budget_is_refused()
    {
        // a spent budget: the decoding of a 2048x2048 picture cannot be done before the worker is given up
        var download = WebTextureDownload.Start(runner.Runtime, runner.Runtime.Web(), links["large.png"], new ImageLimits { MaxDecodeTime = TimeSpan.Zero });
        Assert.True(runner.RunUntil(() => download.IsDone, 30), "the download is done with");
        Assert.Null(download.Texture);
        // The wording shares its start with the broken pictures' error; the ending names the
        // limit, where TimeSpan.Zero is written as 0 s.
        Assert.Equal("the picture cannot be decoded: it takes longer than 0 s", download.Error);
    }
}
