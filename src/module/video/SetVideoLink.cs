using Cancha.Platform.Core;
using Cancha.Platform.Video;

namespace Cancha.Module.Video;

/// <summary>
/// The carousel of one category: opens it at its last entry, steps back and forth through the list, pauses
/// and resumes, stops. Direct entries open in the video player from their URL; the others go to the YouTube
/// stream resolver on the same object. The list is asked for anew at every use (it can change meanwhile).
/// </summary>
public sealed class SetVideoLink : Component
{
    /// <summary>0 = KOV ZVL, 1 = KOV DDC, 2 = KOV EST, 3 = KOV RES, 4 = PLN LIN, 5 = PLN ACT, 6 = PLN EST, 7 = PLN RES, 8 = PLN STR</summary>
    public int listVideo;

    public YouTubeStreamPlayer? yTPlayer;
    public GetVideoLinks? linkProvider;
    public VideoPlayer? avPlayer;
    public int actual;
    public SceneObject? back;
    public SceneObject? next;
    public SceneObject? pause;

    /// <summary>0: playing or stopped; 1: paused.</summary>
    public int videosState;

    public override void OnStarted()
    {
        avPlayer = FindFirst<VideoPlayer>();
        yTPlayer = Object.Find<YouTubeStreamPlayer>();
        linkProvider = FindFirst<GetVideoLinks>();
    }

    private VideoList List() => (linkProvider ?? throw new InvalidOperationException("no video catalogue in the scene")).VideoListOf(listVideo);

    /// <summary>Opens the category at its last entry and plays it.</summary>
    public void SetCount()
    {
        var n = List().Count;
        videosState = 0;
        actual = n - 1;
        SetLink();
    }

    /// <summary>Plays the current entry; an index outside the list is logged and nothing new opens.</summary>
    public void SetLink()
    {
        var kind = CheckType();
        if (kind is null)
        {
            return;
        }
        var link = EntryAt(actual)?[0];
        if (link is null)
        {
            return;
        }
        if (kind == GetVideoLinks.KindDirect)
        {
            avPlayer!.Enabled = true;
            // a catalogue comes from the network: only web links and the module's own media reach the decoder
            if (VideoLinkRule.Refusal(link, [Runtime.Settings().AssetsFolder]) is { } why)
            {
                avPlayer.Refuse(link, why);
                return;
            }
            avPlayer.OpenMedia(VideoLocation.AbsolutePathOrUrl, link, autoStart: true);
        }
        else
        {
            yTPlayer!.SetLink(link);
            avPlayer!.Enabled = true;
            yTPlayer.ResolveAndPlay();
        }
    }

    /// <summary>The link kind of the current entry, or null (logged) when the index is outside the list.</summary>
    public string? CheckType() => EntryAt(actual)?[1];

    private string[]? EntryAt(int index)
    {
        var list = List();
        if (index < 0 || index >= list.Count)
        {
            Log.Error($"video carousel {listVideo}: entry {index} is out of range (the list holds {list.Count})");
            return null;
        }
        return list[index];
    }

    public void Back()
    {
        actual--;
        CheckButtons();
        SetLink();
    }

    public void Next()
    {
        actual++;
        CheckButtons();
        SetLink();
    }

    /// <summary>Plays the entry at <paramref name="index"/> (the screen's "next" at the end of a video), with back and next as stepping sets them.</summary>
    public void PlayEntry(int index)
    {
        actual = index;
        CheckButtons();
        SetLink();
    }

    /// <summary>Shows and hides back and next for the current entry; lists of fewer than two leave them as they are.</summary>
    public void CheckButtons()
    {
        var n = List().Count;
        if (n < 2)
        {
            return;
        }
        if (actual == n - 1)
        {
            back?.SetActive(true);
            next?.SetActive(false);
        }
        else
        {
            back?.SetActive(actual != 0);
            next?.SetActive(true);
        }
    }

    public void PlayPause()
    {
        if (videosState != 0)
        {
            avPlayer!.Play();
            videosState = (videosState + 1) % 2;
            pause?.SetActive(false);
        }
        else
        {
            avPlayer!.Pause();
            videosState = (videosState + 1) % 2;
            pause?.SetActive(true);
        }
    }

    public void StopVideo()
    {
        avPlayer!.Close();
        avPlayer.Enabled = false;
        videosState = 0;
        pause?.SetActive(false);
    }
}
