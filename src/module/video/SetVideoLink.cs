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
    public int ListVideo { get; set; }

    public YouTubeStreamPlayer? YTPlayer { get; set; }
    public GetVideoLinks? LinkProvider { get; set; }
    public VideoPlayer? AvPlayer { get; set; }
    public int CurrentIndex { get; set; }
    public SceneObject? BackButton { get; set; }
    public SceneObject? NextButton { get; set; }
    public SceneObject? Pause { get; set; }

    /// <summary>0: playing or stopped; 1: paused.</summary>
    public int VideosState { get; set; }

    public override void OnStarted()
    {
        AvPlayer = FindFirst<VideoPlayer>();
        YTPlayer = Object.Find<YouTubeStreamPlayer>();
        LinkProvider = FindFirst<GetVideoLinks>();
    }

    private VideoList List() => (LinkProvider ?? throw new InvalidOperationException("no video catalogue in the scene")).VideoListOf(ListVideo);

    /// <summary>Opens the category at its last entry and plays it.</summary>
    public void SetCount()
    {
        var n = List().Count;
        VideosState = 0;
        CurrentIndex = n - 1;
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
        var link = EntryAt(CurrentIndex)?[0];
        if (link is null)
        {
            return;
        }
        if (kind == GetVideoLinks.KindDirect)
        {
            AvPlayer!.Enabled = true;
            // a catalogue comes from the network: only web links and the module's own media reach the decoder
            if (VideoLinkRule.Refusal(link, [Runtime.Settings().AssetsFolder]) is { } why)
            {
                AvPlayer.Refuse(link, why);
                return;
            }
            AvPlayer.OpenMedia(VideoLocation.AbsolutePathOrUrl, link, autoStart: true);
        }
        else
        {
            YTPlayer!.SetLink(link);
            AvPlayer!.Enabled = true;
            YTPlayer.ResolveAndPlay();
        }
    }

    /// <summary>The link kind of the current entry, or null (logged) when the index is outside the list.</summary>
    public string? CheckType() => EntryAt(CurrentIndex)?[1];

    private string[]? EntryAt(int index)
    {
        var list = List();
        if (index < 0 || index >= list.Count)
        {
            Log.Error($"video carousel {ListVideo}: entry {index} is out of range (the list holds {list.Count})");
            return null;
        }
        return list[index];
    }

    public void Back()
    {
        CurrentIndex--;
        CheckButtons();
        SetLink();
    }

    public void Next()
    {
        CurrentIndex++;
        CheckButtons();
        SetLink();
    }

    /// <summary>Plays the entry at <paramref name="index"/> (the screen's "next" at the end of a video), with back and next as stepping sets them.</summary>
    public void PlayEntry(int index)
    {
        CurrentIndex = index;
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
        if (CurrentIndex == n - 1)
        {
            BackButton?.SetActive(true);
            NextButton?.SetActive(false);
        }
        else
        {
            BackButton?.SetActive(CurrentIndex != 0);
            NextButton?.SetActive(true);
        }
    }

    public void PlayPause()
    {
        if (VideosState != 0)
        {
            AvPlayer!.Play();
            VideosState = (VideosState + 1) % 2;
            Pause?.SetActive(false);
        }
        else
        {
            AvPlayer!.Pause();
            VideosState = (VideosState + 1) % 2;
            Pause?.SetActive(true);
        }
    }

    public void StopVideo()
    {
        AvPlayer!.Close();
        AvPlayer.Enabled = false;
        VideosState = 0;
        Pause?.SetActive(false);
    }
}
