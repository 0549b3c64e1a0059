/*
 * Drives the video carousel through stepping, pausing, stopping and refused links, with its
 * entries fetched from the test server. Each test first calls Build, which serves the records,
 * waits for the catalogue and only then makes the player and the carousel. The test then calls
 * SetCount, which opens the last entry of the chosen list, before it steps, pauses or stops.
 * Results are read back from the player, the two buttons, the pause sign, the carousel's index and
 * state, and the runner's log.
 */
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>The carousel over a catalogue from the local campaign server and a scripted video decoder.</summary>
public sealed class CarouselTests(VideoServer server) : IClassFixture<VideoServer>, IDisposable
{
    private readonly VideoRig rig = new(server);
    /// <summary>
    /// These stay null until Build runs, so a test must call it before it touches any of them.
    /// Dispose needs only the rig and therefore works even when Build has failed halfway.
    /// </summary>
    private GetVideoLinks catalogue = null!;
    private VideoPlayer player = null!;
    private SetVideoLink carousel = null!;
    private SceneObject back = null!, next = null!, pause = null!;

    public void Dispose() => rig.Dispose();

    /// <summary>A catalogue whose list 2 holds the given links (kind by the id rule), a player, and a carousel on list 2.</summary>
    private void Build(params (string YouTube, string Url)[] entries)
    {
        // The fixed text KOV-EST sorts each record into list 2, the list the carousel is set to.
        // An empty id makes a direct link from Url, while an 11-character id makes a YouTube
        // entry.
        server.ServeCatalogue(VideoServer.Catalogue(entries.Select(e => (e.YouTube, "KOV-EST", e.Url)).ToArray()));
        catalogue = rig.AddCatalogue();
        // The list has to be filled before SetCount reads it, or the carousel would find no
        // entries and start at -1.
        rig.Settle(catalogue);
        player = rig.Runtime.CreateObject("video-player").Add<VideoPlayer>();
        back = rig.Runtime.CreateObject("video-back");
        next = rig.Runtime.CreateObject("video-next");
        pause = rig.Runtime.CreateObject("video-paused");
        // Hidden from the start, so that an active sign later on can only come from the carousel.
        pause.SetActive(false);
        var o = rig.Runtime.CreateObject("carousel");
        o.Add<YouTubeStreamPlayer>();
        carousel = o.Add<SetVideoLink>(c =>
        {
            c.ListVideo = 2;
            c.BackButton = back;
            c.NextButton = next;
            c.Pause = pause;
        });
        rig.Runner.Step();
        // the getters of the carousel ask for the catalogue again; keep serving the same one
        for (var i = 0; i < 20; i++)
        {
            // One call covers one later fetch. Twenty copies outlast the getter calls of any test
            // here; without them a later fetch would bring the server's sample content and change
            // list 2 under the carousel.
            server.ServeCatalogue(VideoServer.Catalogue(entries.Select(e => (e.YouTube, "KOV-EST", e.Url)).ToArray()));
        }
    }

    private string? Opened => player.OpenLocation;

    private (bool Back, bool Next) Buttons => (back.ActiveSelf, next.ActiveSelf);

    [Fact]
    public void A_category_of_three_opens_at_its_last_entry_and_steps_with_the_buttons()
    {
        Build(("", "http://h/0.mp4"), ("", "http://h/1.mp4"), ("", "http://h/2.mp4"));
        carousel.SetCount();
        Assert.Equal((2, "http://h/2.mp4"), (carousel.CurrentIndex, Opened));
        Assert.True(player.Enabled);

        // From index 2 the steps give 1 with both buttons shown, then 0 with Back hidden. Two
        // steps forward reach 2 again, where Next is hidden.
        carousel.Back();
        Assert.Equal((1, "http://h/1.mp4", (true, true)), (carousel.CurrentIndex, Opened, Buttons));
        carousel.Back();
        Assert.Equal((0, "http://h/0.mp4", (false, true)), (carousel.CurrentIndex, Opened, Buttons));
        carousel.Next();
        carousel.Next();
        Assert.Equal((2, "http://h/2.mp4", (true, false)), (carousel.CurrentIndex, Opened, Buttons));
        // The location is known as soon as an entry is opened, but playing is checked only after a
        // frame has run.
        rig.Runner.Step();
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// The first text serves as the failure message. The assets folder belongs to a rig instance,
    /// which static data cannot reach, so the test fills in {assets} itself.
    /// </summary>
    public static TheoryData<string, string> RefusedLinks => new()
    {
        { "a local file by URL", "file:///etc/passwd" },
        { "a local file by path", "/etc/passwd" },
        { "a path that climbs out of the module's media", "{assets}/../../etc/passwd" },
        { "another scheme", "rtsp://cams.example/live" },
        { "a screen capture", "screen://" },
    };

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public void A_catalogue_link_outside_the_web_and_the_modules_media_never_reaches_the_decoder(string name, string link)
    {
        Build(("", link.Replace("{assets}", rig.Settings.AssetsFolder, StringComparison.Ordinal)));
        carousel.SetCount();
        Assert.True(Opened is null, name);
        // Looks at every decoder the rig has made, so a link that was handed over and then dropped
        // by the player would still be caught.
        Assert.DoesNotContain(rig.Video.Decoders, d => d.Source is not null);
        Assert.Equal(player.CannotPlayText, player.Message);
        Assert.True(rig.Runner.Log.Lines.Any(l => l.StartsWith("error: video refused: ", StringComparison.Ordinal)), name);
    }

    [Fact]
    public void A_catalogue_link_to_the_modules_own_media_plays()
    {
        // The counterpart of the climbing path above: the same folder is accepted as long as the
        // path stays inside it.
        var clip = Path.Combine(rig.Settings.AssetsFolder, "clips", "intro.mp4");
        Build(("", clip));
        carousel.SetCount();
        Assert.Equal(clip, Opened);
    }

    [Fact]
    public void A_category_of_one_plays_it_and_leaves_the_buttons_as_they_were()
    {
        Build(("", "http://h/only.mp4"));
        // Index 0 is both first and last here, so hiding by position would switch both buttons
        // off. The mixed starting values show that neither is touched.
        back.SetActive(false);
        next.SetActive(true);
        carousel.SetCount();
        carousel.CheckButtons();
        Assert.Equal((0, "http://h/only.mp4", (false, true)), (carousel.CurrentIndex, Opened, Buttons));
    }

    [Fact]
    public void An_empty_category_plays_nothing_and_logs_the_out_of_range_read()
    {
        Build(("", "http://h/a.mp4"));
        // Build fills list 2 only, so list 3 is empty and SetCount gives 0 - 1 = -1. The two Next
        // calls move on to 0 and then 1, both outside a list of 0.
        carousel.ListVideo = 3;
        carousel.SetCount();
        Assert.Equal(-1, carousel.CurrentIndex);
        Assert.Null(Opened);
        Assert.Contains("error: video carousel 3: entry -1 is out of range (the list holds 0)", rig.Runner.Log.Lines);
        // stepping past the end is stopped the same way
        carousel.Next();
        carousel.Next();
        Assert.Null(Opened);
        Assert.Contains("error: video carousel 3: entry 1 is out of range (the list holds 0)", rig.Runner.Log.Lines);
    }

    [Fact]
    public void A_link_kind_other_than_NYT_goes_to_the_resolver()
    {
        Build(("", "http://h/a.mp4"), ("pLnStr3am01", ""));
        carousel.SetCount();
        Assert.Equal(GetVideoLinks.YouTubeWatchPrefix + "pLnStr3am01", carousel.YTPlayer!.Link);
        Assert.True(player.Enabled);
        // The lookup finishes some frames after SetCount, so what was asked and what failed can be
        // read only once nothing is pending.
        rig.Until(() => carousel.YTPlayer.Pending == 0, "the lookup is done");
        Assert.Equal([GetVideoLinks.YouTubeWatchPrefix + "pLnStr3am01"], rig.YouTube.Asked);
        Assert.Contains(rig.Errors, l => l.StartsWith("error: youtube: cannot play https://www.youtube.com/watch?v=pLnStr3am01", StringComparison.Ordinal));
        // nothing new plays and the player stays enabled
        Assert.Null(Opened);
        Assert.True(player.Enabled);
    }

    [Fact]
    public void Play_pause_and_stop_move_between_the_three_states()
    {
        Build(("", "http://h/a.mp4"), ("", "http://h/b.mp4"));
        // State 0 stands for playing and 1 for paused; stopping also returns to 0.
        carousel.SetCount();
        rig.Runner.Step();
        Assert.Equal((0, false, true), (carousel.VideosState, pause.ActiveSelf, player.IsPlaying));

        carousel.PlayPause();
        Assert.Equal((1, true, false), (carousel.VideosState, pause.ActiveSelf, player.IsPlaying));
        Assert.True(player.IsPaused);

        // stepping while paused plays the new entry; the paused state and its sign stay until the next toggle
        carousel.Back();
        rig.Runner.Step();
        Assert.Equal(("http://h/a.mp4", 1, true, true), (Opened, carousel.VideosState, pause.ActiveSelf, player.IsPlaying));
        // The player is already running here because of the step back, so this toggle only brings
        // the state and the sign back in line with it.
        carousel.PlayPause();
        Assert.Equal((0, false), (carousel.VideosState, pause.ActiveSelf));

        carousel.PlayPause();
        carousel.PlayPause();
        Assert.Equal((0, false, true), (carousel.VideosState, pause.ActiveSelf, player.IsPlaying));

        carousel.PlayPause();
        carousel.StopVideo();
        Assert.Equal((0, false, false, false), (carousel.VideosState, pause.ActiveSelf, player.Enabled, player.IsOpen));
        // The player closes at once, but its decoders may be disposed of later, hence the wait.
        Assert.True(rig.Runner.RunUntil(() => rig.Video.Decoders.All(d => d.IsDisposed), 5));

        carousel.SetCount();
        rig.Runner.Step();
        Assert.Equal(("http://h/b.mp4", true, true), (Opened, player.Enabled, player.IsPlaying));
    }

    [Fact]
    public void SetCount_sets_the_state_to_playing_but_leaves_the_pause_sign()
    {
        Build(("", "http://h/a.mp4"));
        carousel.SetCount();
        carousel.PlayPause();
        // Starting again from the paused state resets the number to 0 but not the sign, unlike
        // StopVideo, which hides it.
        carousel.SetCount();
        Assert.Equal((0, true), (carousel.VideosState, pause.ActiveSelf));
    }
}
