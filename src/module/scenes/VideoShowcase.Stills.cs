using System.Drawing;
using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The small stills: each category button shows the picture and title of the entry it opens (its last), and
/// the "1 de N" line those of the current entry. Each picture is fetched once a run and shared.
/// </summary>
public sealed partial class VideoShowcase
{
    /// <summary>By category number: the still and the title line on that category's button.</summary>
    public Image?[] CategoryStills { get; set; } = new Image?[9];
    public Label?[] CategoryTitles { get; set; } = new Label?[9];

    /// <summary>The light edge around each button's still, shown with it.</summary>
    public Image?[] CategoryStillEdges { get; set; } = new Image?[9];

    /// <summary>The still beside the "1 de N" line.</summary>
    public Image? CaptionStill { get; set; }

    private readonly Dictionary<string, WebTextureDownload> stillDownloads = new();
    private readonly Dictionary<string, Sprite?> stills = new();
    private int stillsAtResponses = -1;
    private string? stillsAtEntry;
    private bool stillsPending;
    private string? shownTitle;

    /// <summary>The still of an entry's link: its record's thumbnail, or YouTube's own still; null for none.</summary>
    private string? StillUrlOf(string link) => ThumbnailOf(link) ?? YouTubeThumbnailOf(link);

    /// <summary>The picture at a URL once it is in; starts its download the first time it is asked for.</summary>
    private Sprite? Still(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        if (stills.TryGetValue(url, out var sprite))
        {
            return sprite;
        }
        if (!stillDownloads.TryGetValue(url, out var download))
        {
            download = WebTextureDownload.Start(Runtime, Runtime.Web(), url);
            stillDownloads[url] = download;
        }
        if (!download.IsDone)
        {
            stillsPending = true;
            return null;
        }
        if (download.IsNetworkError || download.IsHttpError || download.Texture is null)
        {
            // said once: the still is left out, the button and line keep their text
            Log.Error($"picture {download.Url}: {download.Error}");
            stills[url] = null;
            return null;
        }
        sprite = new Sprite(download.Texture, new RectangleF(0, 0, download.Texture.Width, download.Texture.Height)) { Pivot = new(0.5f, 0.5f) };
        stills[url] = sprite;
        return sprite;
    }

    /// <summary>Brings the stills and titles up to date when the catalogue, the entry or a download changed.</summary>
    private void UpdateStills(string? entry)
    {
        if (Catalogue is null || (!stillsPending && stillsAtResponses == Catalogue.ResponsesHandled && stillsAtEntry == entry))
        {
            return;
        }
        stillsPending = false;
        stillsAtResponses = Catalogue.ResponsesHandled;
        stillsAtEntry = entry;
        for (var n = 0; n < CategoryStills.Length; n++)
        {
            var list = Catalogue.ListAt(n);
            var opens = list.Count > 0 ? list[^1][0] : null;
            if (CategoryStills[n] is { } image)
            {
                image.Sprite = opens is null ? null : Still(StillUrlOf(opens));
                image.Enabled = image.Sprite is not null;
                if (CategoryStillEdges[n] is { } edge)
                {
                    edge.Enabled = image.Enabled;
                }
            }
            if (CategoryTitles[n] is { } title)
            {
                title.Text = opens is null ? "" : TitleOf(opens) ?? "";
            }
        }
        shownTitle = entry is null ? null : TitleOf(entry);
        if (CaptionStill is not null)
        {
            CaptionStill.Sprite = entry is null ? null : Still(StillUrlOf(entry));
            CaptionStill.Enabled = CaptionStill.Sprite is not null;
        }
    }
}
