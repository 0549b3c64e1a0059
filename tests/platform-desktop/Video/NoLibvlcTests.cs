/*
 * Runs a VideoPlayer in a headless scene on a back end built with null and a reason, and checks
 * that the failure shows up as a false result, a log line and a text on the display.
 */
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Video;

namespace Cancha.Platform.Desktop.Tests.Video;

/// <summary>The video back end without the system's libvlc.</summary>
public sealed class NoLibvlcTests
{
    [Fact]
    public void Without_libvlc_a_player_says_so_once_and_on_its_display()
    {
        using var runner = new HeadlessRunner();
        runner.Runtime.Services.Set<IVideoBackend>(new VlcVideoBackend(null, "libvlc could not be loaded (DllNotFoundException: libvlc)"));
        runner.LoadEmptyScene();
        var ui = runner.Runtime.CreateObject("ui");
        ui.Add<Cancha.Platform.UI.Canvas>();
        var display = Cancha.Platform.UI.UiFactory.CreateRawImage(ui, "video-surface", default, new(320, 180));
        var player = runner.Runtime.CreateObject("player").Add<VideoPlayer>(p => p.Display = display);
        Assert.False(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4"));
        Assert.False(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/b.mp4"));
        runner.Step(2);
        // Two opens failed and two frames ran, yet the count must be 1: the reason is logged once,
        // not per clip or per frame.
        Assert.Equal(1, runner.Log.Count("error: video unavailable: libvlc could not be loaded (DllNotFoundException: libvlc)"));
        Assert.Equal(player.UnavailableText, player.MessageLabel!.Text);
        Assert.True(player.MessageLabel.IsShown);
    }
}
