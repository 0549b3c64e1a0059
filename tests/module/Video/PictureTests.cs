/*
 * Exercises remote pictures end to end: the signed link, the download, the sprite it becomes, and
 * the swap between thumbnail and video surface. Each test first lets a catalogue fetch settle,
 * because the links are read from the static GetVideoLinks.JsonResult that the fetch fills. It
 * then starts a loader, a bare download or a whole VideoPlayerSetup, and has the rig run frames
 * until a counter or flag shows the work is done. The server is shared by the class while the rig
 * is new for each test, and the rig's constructor clears queued faults and the static result.
 */
using System.Drawing;
using Cancha.CampaignServer;
using Cancha.Module.Shell;
using Cancha.Module.Video;
using Cancha.Platform.Media;
using Cancha.Platform.UI;
using Cancha.Platform.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>Remote pictures from the local campaign server, and the thumbnail that gives way to the video while it plays.</summary>
public sealed class PictureTests(VideoServer server) : IClassFixture<VideoServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so components and log lines do not
    /// carry over from one test to the next.
    /// </summary>
    private readonly VideoRig rig = new(server);

    public void Dispose() => rig.Dispose();

    /// <summary>The signed thumbnail link of a sample video, as the catalogue gives it.</summary>
    private string ThumbnailLink(string name)
    {
        // JsonResult is null until the fetch is done, hence the Settle before it is read. The "?"
        // after the name demands a link with a query, and First throws if the catalogue names no
        // such picture.
        var catalogue = rig.AddCatalogue();
        rig.Settle(catalogue);
        return GetVideoLinks.JsonResult!.Items.Select(r => r[5]!.StringValue!).First(u => u.Contains("/media/" + name + "?", StringComparison.Ordinal));
    }

    /// <summary>
    /// The loader is not told of the image: it finds the one on its own object, which the no-image
    /// test below leaves out. The 10x10 rectangle differs from the sample's 640x360, so a resize is
    /// visible.
    /// </summary>
    private (LoadImageFromUrl Loader, Image Image) Loader(string url)
    {
        var o = rig.Runtime.CreateObject("picture");
        o.Add<UiRect>(r => r.Size = new(10, 10));
        var image = o.Add<Image>();
        var loader = o.Add<LoadImageFromUrl>(l => l.Url = url);
        return (loader, image);
    }

    [Fact]
    public void A_picture_is_shown_at_its_own_size_with_its_pivot_at_the_centre()
    {
        var (loader, image) = Loader(ThumbnailLink("kov-est-1.png"));
        loader.SetImage();
        // Finished also reaches 1 when a download fails, so waiting for it proves nothing about
        // success; the assertions after it do.
        rig.Until(() => loader.Finished == 1, "the picture is in");
        Assert.Equal(new RectangleF(0, 0, 640, 360), image.Sprite!.Area);
        Assert.Equal(new(0.5f, 0.5f), image.Sprite.Pivot);
        Assert.Equal(new(640, 360), image.Rect!.Size);
        Assert.True(image.PreserveAspect);
        // the first club's red field of the sample
        var c = image.Sprite.Texture.GetPixel(10, 10);
        // Ranges instead of exact values leave room for small differences in the decoded colour:
        // red 184 to 216, green 0 to 32.
        Assert.InRange(c.R, 0xb8, 0xd8);
        Assert.InRange(c.G, 0x00, 0x20);
    }

    [Fact]
    public void An_error_status_leaves_the_image_as_it_was_and_logs_the_error_text()
    {
        // This address has no signed query, unlike the catalogue's links, and the expected answer
        // is 401, not 404.
        var missing = server.BaseUrl + "/media/nothing-here.png";
        var (loader, image) = Loader(missing);
        // A sprite set beforehand lets Assert.Same tell "left alone" from "cleared" or "replaced".
        var before = new Sprite(new Texture(2, 2), new RectangleF(0, 0, 2, 2));
        image.Sprite = before;
        loader.SetImage();
        rig.Until(() => loader.Finished == 1, "the download is done");
        Assert.Same(before, image.Sprite);
        Assert.Contains($"error: picture {missing}: HTTP/1.1 401 Unauthorized", rig.Runner.Log.Lines);
    }

    public static TheoryData<string, Fault, string> BadPictures => new()
    {
        { "not an image", Fault.WithBody("<html>no</html>", "text/html"), "the data is not a PNG or JPEG picture" },
        { "404", Fault.WithStatus(404), "HTTP/1.1 404 Not Found" },
        { "dropped", Fault.DropConnection(), "" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_is_logged_and_nothing_is_shown(string what, Fault fault, string error)
    {
        var link = ThumbnailLink("pln-act-1.png");
        // The fault is keyed by the path without the query and covers one answer, which this
        // download uses up.
        server.Host.Faults.Add("/media/pln-act-1.png", 1, fault);
        var (loader, image) = Loader(link);
        loader.SetImage();
        rig.Until(() => loader.Finished == 1, "the download is done");
        Assert.Null(image.Sprite);
        // The dropped connection has no fixed wording, so its expected text is empty and
        // StartsWith checks only the prefix; the length test then still demands some reason after
        // it.
        Assert.Contains(rig.Errors, l => l.StartsWith($"error: picture {link}: {error}", StringComparison.Ordinal) && l.Length > $"error: picture {link}: ".Length);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_picture_larger_than_the_limits_is_refused()
    {
        var link = ThumbnailLink("pln-lin-1.png");
        // Each download breaks one limit only: the first the 1000 bytes, the second the 320x180
        // pixels with a 640x360 picture. That way each error can be traced to its own check.
        var bytes = WebTextureDownload.Start(rig.Runtime, rig.Runtime.Web(), link, new ImageLimits(MaxBytes: 1000));
        var pixels = WebTextureDownload.Start(rig.Runtime, rig.Runtime.Web(), link, new ImageLimits(MaxWidth: 320, MaxHeight: 180));
        rig.Until(() => bytes.IsDone && pixels.IsDone, "both downloads are done");
        Assert.True(bytes.IsNetworkError);
        Assert.True(bytes.Error!.EndsWith("bytes, more than the 1000 allowed", StringComparison.Ordinal), bytes.Error);
        Assert.Equal("the picture is 640x360 pixels, more than the 320x180 allowed", pixels.Error);
        Assert.Null(pixels.Texture);
    }

    [Fact]
    public void A_download_that_completes_with_no_image_set_is_an_error()
    {
        var link = ThumbnailLink("pln-est-1.png");
        var o = rig.Runtime.CreateObject("no-image");
        var loader = o.Add<LoadImageFromUrl>(l => l.Url = link);
        loader.SetImage();
        rig.Until(() => loader.Finished == 1, "the download is done");
        Assert.Contains($"error: picture {link} downloaded, but no image is set to show it", rig.Runner.Log.Lines);
    }

    /// <summary>A thumbnail setup over a scripted player; the surface starts with a picture so a release shows.</summary>
    private (VideoPlayerSetup Setup, VideoPlayer Player, Image Thumbnail, RawImage Surface, RenderTexture Texture) Setup(string thumbnailUrl)
    {
        // The scripted player waits for an explicit Start, so the test decides in which frame
        // playback begins.
        rig.Video.StartsAtOnce = false;
        var texture = new RenderTexture(64, 36);
        var player = rig.Runtime.CreateObject("video-player").Add<VideoPlayer>(p => p.Surface = texture);
        var thumbObject = rig.Runtime.CreateObject("thumb");
        thumbObject.Add<UiRect>();
        var thumbnail = thumbObject.Add<Image>();
        var surface = rig.Runtime.CreateObject("surface").Add<RawImage>(r => r.Enabled = false);
        var loader = rig.Runtime.CreateObject("loader").Add<LoadImageFromUrl>();
        var setup = rig.Runtime.CreateObject("setup").Add<VideoPlayerSetup>(s =>
        {
            s.RenderTexture = texture;
            s.RawImageVideo = surface;
            s.ImageThumbnail = thumbnail;
            s.ThumbnailUrl = thumbnailUrl;
            s.LoadImage = loader;
            s.Player = player;
        });
        return (setup, player, thumbnail, surface, texture);
    }

    [Fact]
    public void The_thumbnail_gives_way_to_the_video_while_it_plays_swapping_once_per_change()
    {
        var link = ThumbnailLink("kov-ddc-1.png");
        var (setup, player, thumbnail, surface, texture) = Setup(link);
        // Nobody calls SetImage here: the setup component hands its loader the image and starts
        // the download itself, with LoadOnStart turned off.
        rig.Until(() => thumbnail.Sprite is not null, "the thumbnail is in");
        Assert.Equal((true, false), (thumbnail.IsActive, surface.Enabled));
        Assert.False(setup.LoadImage!.LoadOnStart);
        Assert.Same(thumbnail, setup.LoadImage.Image);

        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "http://h/v.mp4");
        rig.Runner.Step();
        rig.Video.Last!.Start(640, 360);
        rig.Runner.Step(2);
        Assert.True(player.IsPlaying);
        Assert.Equal((false, true), (thumbnail.Enabled, surface.Enabled));
        Assert.False(texture.IsReleased);
        var version = texture.Version;

        player.Pause();
        rig.Runner.Step();
        Assert.Equal((true, false, true), (thumbnail.Enabled, surface.Enabled, texture.IsReleased));
        // released once per stop, not every frame
        var releasedVersion = texture.Version;
        // Releasing raises the version, so an unchanged number over the next five frames proves
        // that the release was not repeated.
        Assert.True(releasedVersion > version);
        rig.Runner.Step(5);
        Assert.Equal(releasedVersion, texture.Version);

        player.Play();
        // The pause released the texture, so a new frame has to arrive before there is a picture
        // again; the texture then has the frame's width of 640, not the 64 it was made with.
        rig.Video.Last.DeliverFrame(640, 360, Color.Red);
        rig.Runner.Step();
        Assert.Equal((false, true, false), (thumbnail.Enabled, surface.Enabled, texture.IsReleased));
        Assert.Equal(640, texture.Width);
    }

    [Fact]
    public void A_thumbnail_whose_object_is_hidden_never_counts_as_shown()
    {
        var (_, player, thumbnail, surface, texture) = Setup(ThumbnailLink("kov-ddc-2.png"));
        thumbnail.Object.SetActive(false);
        rig.Runner.Step();
        var v = texture.Version;
        rig.Runner.Step(3);
        // not playing: the reset acts on every frame
        Assert.True(texture.Version >= v + 3);
        // Enabled is the component's own flag and stays true although its object is inactive; only
        // IsActive would tell the two apart.
        Assert.True(thumbnail.Enabled);
        Assert.False(surface.Enabled);

        player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "http://h/v.mp4");
        rig.Runner.Step();
        rig.Video.Last!.Start();
        // The same steps bring the surface on in the test above. Here the player plays too, but
        // with the thumbnail's object hidden the swap does not happen.
        rig.Runner.Step(2);
        Assert.True(player.IsPlaying);
        Assert.False(surface.Enabled);
    }
}
