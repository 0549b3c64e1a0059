using System.Drawing;
using Cancha.Module.Video;
using Cancha.Platform.Core;
using Cancha.Platform.Json;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using Cancha.Platform.Video;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The screen's own glue: which carousel is open, the category buttons' checks when the screen opens (and
/// once more when the catalogue it asked for arrives), the loading sign, the thumbnail of the current entry,
/// the caption, and a message when a YouTube video cannot be resolved. The player's controls are in
/// VideoShowcase.Controls.cs.
/// </summary>
public sealed partial class VideoShowcase : Component
{
    private static readonly Color AreaColour = Color.FromArgb(255, 6, 10, 18);

    public GetVideoLinks? Catalogue { get; set; }
    public SetVideoLink[] Carousels { get; set; } = [];
    public DynamicStreaming[] Panels { get; set; } = [];
    public VideoPlayer? Player { get; set; }
    public VideoPlayerSetup? Setup { get; set; }
    public SceneObject? Loading { get; set; }
    public Label? Caption { get; set; }
    public Label? PauseLabel { get; set; }
    public SceneObject? Failed { get; set; }
    public Label? FailedText { get; set; }

    private int responsesAtOpen = -1;
    private string? shownEntry;
    private int youTubeFailures;

    /// <summary>The carousel of the open category, or null.</summary>
    public SetVideoLink? Current { get; private set; }

    public override void OnEnabled()
    {
        // the checks hide what is empty now and ask for a fresh catalogue; the answer is checked again once
        CheckCategories();
        responsesAtOpen = Catalogue?.ResponsesHandled ?? -1;
        // a new visit asks YouTube again, once an entry
        foreach (var c in Carousels)
        {
            c.YTPlayer?.Forget();
        }
        Runtime.Ui.SideArrowsOwner = Object;
    }

    public override void OnDisabled()
    {
        if (Current is not null && Player is { IsOpen: true })
        {
            Current.StopVideo();
        }
        Current = null;
        shownEntry = null;
        LeaveFullScreen();
        CancelAutoNext();
    }

    private void CheckCategories()
    {
        foreach (var p in Panels)
        {
            // the panels start after this screen's first frame; they find the same catalogue then
            p.LinkProvider ??= Catalogue;
            p.CheckAll();
        }
    }

    public void OpenCategory(int category)
    {
        var carousel = Carousels[category];
        if (Current is not null && Current != carousel && Player is { IsOpen: true })
        {
            Current.StopVideo();
        }
        Current = carousel;
        shownEntry = null;
        youTubeFailures = carousel.YTPlayer?.Failures ?? 0;
        carousel.BackButton?.SetActive(false);
        carousel.NextButton?.SetActive(false);
        carousel.Pause?.SetActive(false);
        BeforeEntry(Catalogue is null ? -1 : Catalogue.ListAt(category).Count - 1);
        carousel.SetCount();
        carousel.CheckButtons();
        chainStart = carousel.CurrentIndex;
        UpdatePauseLabel();
        if (Setup is { Enabled: false })
        {
            // its start fetches the thumbnail of the entry that just opened
            shownEntry = CurrentLink();
            ShowThumbnailOf(shownEntry, fetch: false);
            Setup.Enabled = true;
        }
    }

    public void Back()
    {
        if (Current is not { } c)
        {
            return;
        }
        BeforeEntry(c.CurrentIndex - 1);
        c.Back();
        AfterStep(c);
    }

    /// <summary>The failure's "try again": the checks ask for the catalogue once more.</summary>
    public void Retry()
    {
        Failed?.SetActive(false);
        CheckCategories();
        responsesAtOpen = Catalogue?.ResponsesHandled ?? -1;
    }

    public void Next()
    {
        if (Current is not { } c)
        {
            return;
        }
        BeforeEntry(c.CurrentIndex + 1);
        c.Next();
        AfterStep(c);
    }

    public void Stop()
    {
        CancelAutoNext();
        Current?.StopVideo();
        UpdatePauseLabel();
    }

    public void Exit()
    {
        LeaveFullScreen();
        CancelAutoNext();
        Current?.StopVideo();
        // the thumbnail swap that frees the surface does not run on a hidden screen
        Setup?.RenderTexture?.Release();
        var events = GameEvents.Of(Runtime);
        if (!events.Show("home"))
        {
            // no home screen in this build: at least leave this one
            events.Hide(VideoScreen.ScreenName);
        }
    }


    public override void OnFrame()
    {
        if (Catalogue is null)
        {
            return;
        }
        if (responsesAtOpen >= 0 && Catalogue.ResponsesHandled > responsesAtOpen)
        {
            responsesAtOpen = -1;
            CheckCategories();
        }
        ShowFailure();
        if (Setup?.ImageThumbnail is { } thumbnail)
        {
            // without a picture the thumbnail is the area's own colour, not a white box
            thumbnail.Color = thumbnail.Sprite is null ? AreaColour : Color.White;
        }
        var c = Current;
        var youTube = c?.YTPlayer;
        var resolving = youTube is { Pending: > 0 };
        Loading?.SetActive(c is not null && Player is not null && (resolving || (Player.IsOpen && Player.IsBuffering && !Player.HasFailed)));
        if (c is null)
        {
            UpdateStills(null);
            return;
        }
        if (youTube is not null && youTube.Failures != youTubeFailures)
        {
            youTubeFailures = youTube.Failures;
            OnYouTubeFailed(youTube);
        }
        var entry = CurrentLink();
        UpdateStills(entry);
        if (Caption is not null)
        {
            Caption.Text = entry is null
                ? T("{0}: sin videos", VideoScreen.CategoryTitles[c.ListVideo])
                : T("{0}  ·  {1} de {2}", shownTitle ?? VideoScreen.CategoryTitles[c.ListVideo], c.CurrentIndex + 1, Catalogue.ListAt(c.ListVideo).Count);
        }
        if (entry != shownEntry)
        {
            shownEntry = entry;
            ShowThumbnailOf(entry, fetch: true);
        }
        UpdateControls();
    }

    /// <summary>Once no fetch is on its way, the last one's failure shows over the player's area.</summary>
    private void ShowFailure()
    {
        if (Failed is null || Catalogue!.Outstanding > 0)
        {
            return;
        }
        var failure = Catalogue.LastFailure;
        if (failure != 0 && FailedText is not null)
        {
            FailedText.Text = failure is 401 or 403 ? VideoScreen.SessionRefused : VideoScreen.CatalogueFailed;
        }
        Failed.SetActive(failure != 0);
    }

    /// <summary>The link of the open carousel's current entry, or null.</summary>
    private string? CurrentLink()
    {
        if (Current is not { } c || Catalogue is null)
        {
            return null;
        }
        // read without a getter: looking every frame must not ask the service for the catalogue every frame
        var list = Catalogue.ListAt(c.ListVideo);
        return c.CurrentIndex >= 0 && c.CurrentIndex < list.Count ? list[c.CurrentIndex][0] : null;
    }

    /// <summary>Points the thumbnail at the entry's picture (fetching it unless the setup's start will), or blanks it when the entry has none.</summary>
    private void ShowThumbnailOf(string? entry, bool fetch)
    {
        if (Setup?.ImageThumbnail is not { } thumbnail)
        {
            return;
        }
        // no stale picture of another video while this one's comes, or if it never does
        thumbnail.Sprite = null;
        var url = entry is null ? null : ThumbnailOf(entry) ?? YouTubeThumbnailOf(entry);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        Setup.ThumbnailUrl = url;
        if (fetch && Setup.IsStarted)
        {
            Setup.SetImageThumbnail();
        }
    }

    /// <summary>YouTube's own still of a watch-page link, or null for other links.</summary>
    private string? YouTubeThumbnailOf(string link)
    {
        if (!link.StartsWith(GetVideoLinks.YouTubeWatchPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        if (Runtime.Services.Find<Platform.Net.NetworkReach>() is { LoopbackOnly: true })
        {
            // YouTube's stills are on the internet too
            return null;
        }
        var id = Runtime.Services.Find<IYouTubeResolver>()?.VideoIdOf(link);
        return id is null ? null : "https://img.youtube.com/vi/" + id + "/hqdefault.jpg";
    }

    /// <summary>The thumbnail URL of the catalogue record whose entry has this link (the service gives it after the video URL), or null.</summary>
    public static string? ThumbnailOf(string link) => RecordMemberOf(link, 5);

    /// <summary>The captions URL of the catalogue record whose entry has this link (the service gives it after the thumbnail), or null.</summary>
    public static string? CaptionsOf(string link) => RecordMemberOf(link, 6);

    /// <summary>The title of the catalogue record whose entry has this link, or null.</summary>
    public static string? TitleOf(string link) => RecordMemberOf(link, 1);

    /// <summary>A text member, by position, of the catalogue record whose entry has this link; null when there is none or it is empty.</summary>
    private static string? RecordMemberOf(string link, int position)
    {
        var root = GetVideoLinks.JsonResult;
        if (root is null || !(root.IsArray || root.IsObject))
        {
            return null;
        }
        foreach (var record in root.Items)
        {
            if (record.Count >= 4 && GetVideoLinks.EntryOf(record)[0] == link)
            {
                var text = JsonTree.StringOf(record[position]);
                return string.IsNullOrEmpty(text) ? null : text;
            }
        }
        return null;
    }
}
