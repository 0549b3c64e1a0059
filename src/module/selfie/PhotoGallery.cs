using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Sharing;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Selfie;

/// <summary>
/// "Mis fotos": the album's photos, newest first, a page of thumbnails at a time (read and scaled down on a
/// worker, within the picture time budget), one opened full size to share or delete (after a yes).
/// </summary>
public sealed class PhotoGallery : Component
{
    public static string Empty => T("Aún no hay fotos");
    public static string Unreadable => T("No se puede abrir");
    public const int ThumbnailWidth = 384;

    /// <summary>The gallery's own panel, shown while it is open.</summary>
    public SceneObject? Panel { get; set; }

    /// <summary>One per place on a page, in reading order: the button and the picture on it.</summary>
    public Button[] Slots { get; set; } = [];
    public Image[] Thumbnails { get; set; } = [];
    public Label? EmptyNote { get; set; }
    public Label? PageNote { get; set; }
    public SceneObject? PreviousPageButton { get; set; }
    public SceneObject? NextPageButton { get; set; }

    /// <summary>The full-size view of one photo, with its share and delete controls.</summary>
    public SceneObject? Viewer { get; set; }
    public Image? Full { get; set; }
    public Label? Status { get; set; }

    /// <summary>The question before a delete, and its safe answer, which takes the focus.</summary>
    public SceneObject? Confirm { get; set; }
    public Button? ConfirmDefault { get; set; }

    private IReadOnlyList<string> photos = [];
    private int generation;

    public IReadOnlyList<string> Photos => photos;

    public int Page { get; private set; }

    public int PageCount => Math.Max(1, (photos.Count + Math.Max(1, Slots.Length) - 1) / Math.Max(1, Slots.Length));

    /// <summary>The photo shown full size; null while none is.</summary>
    public string? Opened { get; private set; }

    /// <summary>Thumbnails still being read for the page shown.</summary>
    public int Loading { get; private set; }

    private PhotoAlbum? Album => Runtime.Services.Find<PhotoAlbum>();

    private static ImageLimits Limits => ImageLimits.Default;

    public bool IsOpen => Panel?.ActiveSelf == true;

    public void Open()
    {
        Panel?.SetActive(true);
        CloseViewer();
        Reload(page: 0);
    }

    public void Close()
    {
        generation++;
        CloseViewer();
        Confirm?.SetActive(false);
        Panel?.SetActive(false);
        // the thumbnails are let go with the gallery
        for (var i = 0; i < Thumbnails.Length; i++)
        {
            SetPicture(Thumbnails[i], null);
        }
        Loading = 0;
    }

    public void NextPage() => Reload(Math.Min(Page + 1, PageCount - 1));

    public void PreviousPage() => Reload(Math.Max(Page - 1, 0));

    /// <summary>Lists the album again and shows the page (kept within the pages there are).</summary>
    private void Reload(int page)
    {
        photos = Album?.List() ?? [];
        Page = Math.Clamp(page, 0, PageCount - 1);
        var run = ++generation;
        EmptyNote?.Object.SetActive(photos.Count == 0);
        if (PageNote is not null)
        {
            PageNote.Text = photos.Count == 0 ? "" : T("{0} de {1}", Page + 1, PageCount);
        }
        PreviousPageButton?.SetActive(Page > 0);
        NextPageButton?.SetActive(Page < PageCount - 1);
        Loading = 0;
        var reads = new List<(int Slot, string Path)>();
        for (var i = 0; i < Slots.Length; i++)
        {
            var index = (Page * Slots.Length) + i;
            var has = index < photos.Count;
            Slots[i].Object.SetActive(has);
            if (i < Thumbnails.Length)
            {
                SetPicture(Thumbnails[i], null);
            }
            SetSlotText(i, has ? "…" : "");
            if (has)
            {
                reads.Add((i, photos[index]));
            }
        }
        Loading = reads.Count;
        _ = ReadThumbnails(reads, run);
    }

    private void SetSlotText(int slot, string text)
    {
        if (Slots[slot].Label is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>One after the other on a worker, so a page of photos never takes more than one core.</summary>
    private async Task ReadThumbnails(List<(int Slot, string Path)> reads, int run)
    {
        var decoder = Runtime.Services.Find<IImageDecoder>() ?? new StbImageDecoder();
        foreach (var (slot, path) in reads)
        {
            DecodedImage? small = null;
            try
            {
                small = await DecodeWithinBudget(decoder, path, ThumbnailWidth);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"selfie: cannot read the photo {path}: {ex.Message}");
            }
            if (run != generation)
            {
                return;
            }
            Loading--;
            if (small is null)
            {
                SetSlotText(slot, Unreadable);
                continue;
            }
            SetSlotText(slot, "");
            if (slot < Thumbnails.Length)
            {
                SetPicture(Thumbnails[slot], Sprite.Whole(small.ToTexture("thumbnail " + Path.GetFileName(path))));
            }
        }
    }

    /// <summary>Reads and decodes on a worker; gives up when the budget is spent, as a web picture does.</summary>
    private static async Task<DecodedImage> DecodeWithinBudget(IImageDecoder decoder, string path, int width)
    {
        var decode = Task.Run(async () =>
        {
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            if (bytes.Length > Limits.MaxBytes)
            {
                throw new InvalidDataException($"the file is larger than {Limits.MaxBytes} bytes");
            }
            var image = decoder.Decode(bytes, Limits);
            return width > 0 ? ScaledDown(image, width) : image;
        });
        var budget = Task.Delay(Limits.MaxDecodeTime);
        if (await Task.WhenAny(decode, budget) != decode)
        {
            _ = decode.ContinueWith(t => t.Exception, TaskScheduler.Default);
            throw new InvalidDataException($"the picture takes longer than {Limits.MaxDecodeTime.TotalSeconds:0.###} s to decode");
        }
        return await decode;
    }

    /// <summary>A box-filtered copy at most <paramref name="width"/> wide, for a thumbnail that costs little to keep.</summary>
    public static DecodedImage ScaledDown(DecodedImage image, int width)
    {
        var step = Math.Max(1, (int)Math.Ceiling(image.Width / (double)width));
        if (step == 1)
        {
            return image;
        }
        var w = Math.Max(1, image.Width / step);
        var h = Math.Max(1, image.Height / step);
        var rgba = new byte[w * h * 4];
        var n = step * step;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < step; dy++)
                {
                    var row = (((y * step) + dy) * image.Width) + (x * step);
                    for (var dx = 0; dx < step; dx++)
                    {
                        var i = (row + dx) * 4;
                        r += image.Rgba[i];
                        g += image.Rgba[i + 1];
                        b += image.Rgba[i + 2];
                        a += image.Rgba[i + 3];
                    }
                }
                var o = ((y * w) + x) * 4;
                rgba[o] = (byte)(r / n);
                rgba[o + 1] = (byte)(g / n);
                rgba[o + 2] = (byte)(b / n);
                rgba[o + 3] = (byte)(a / n);
            }
        }
        return new DecodedImage(w, h, rgba);
    }

    // ---- one photo, full size ----

    /// <summary>Opens the photo of a place on the page full size (read on a worker like the thumbnails).</summary>
    public void Show(int slot)
    {
        var index = (Page * Slots.Length) + slot;
        if (index < 0 || index >= photos.Count)
        {
            return;
        }
        _ = ShowAsync(photos[index], generation);
    }

    private async Task ShowAsync(string path, int run)
    {
        Opened = path;
        Viewer?.SetActive(true);
        SetPicture(Full, null);
        SetStatus("");
        DecodedImage? image = null;
        try
        {
            image = await DecodeWithinBudget(Runtime.Services.Find<IImageDecoder>() ?? new StbImageDecoder(), path, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"selfie: cannot read the photo {path}: {ex.Message}");
        }
        if (run != generation || Opened != path)
        {
            return;
        }
        if (image is null)
        {
            SetStatus(Unreadable);
            return;
        }
        SetPicture(Full, Sprite.Whole(image.ToTexture(Path.GetFileName(path))));
    }

    public void CloseViewer()
    {
        Opened = null;
        Confirm?.SetActive(false);
        Viewer?.SetActive(false);
        SetPicture(Full, null);
    }

    /// <summary>An image without a picture is hidden: drawn, it would be a plain white box.</summary>
    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image is null)
        {
            return;
        }
        image.Sprite = sprite;
        image.Object.SetActive(sprite is not null);
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Text = text;
            Status.Object.SetActive(text.Length > 0);
        }
    }

    /// <summary>Hands the opened photo to the share sheet, as the review's share does.</summary>
    public void ShareOpened()
    {
        if (Full?.Sprite?.Texture is not { } photo)
        {
            return;
        }
        var sheet = Runtime.Services.Find<IShareSheet>();
        if (sheet is null)
        {
            Log.Error("selfie: there is no share sheet");
            return;
        }
        var request = sheet.NewRequest();
        request.AddTexture(photo, SelfieManager.PhotoFileName);
        request.Share();
        _ = SayShared(request);
    }

    private async Task SayShared(ShareRequest request)
    {
        if (request.Shared is null)
        {
            return;
        }
        var result = await request.Shared;
        if (!result.Opened)
        {
            SetStatus(result.Written.Count > 0 ? T("Foto guardada en {0}", result.Written[0]) : T("No se pudo compartir la foto"));
        }
    }

    public void AskDelete()
    {
        if (Opened is not null)
        {
            Confirm?.SetActive(true);
            Runtime.Ui.Focus(ConfirmDefault);
        }
    }

    public void CancelDelete() => Confirm?.SetActive(false);

    /// <summary>Deletes the opened photo after the yes, and goes back to its page (or the one before, if it emptied).</summary>
    public void ConfirmDelete()
    {
        Confirm?.SetActive(false);
        if (Opened is not { } path)
        {
            return;
        }
        if (Album?.Delete(path) != true)
        {
            SetStatus(T("No se pudo borrar la foto"));
            return;
        }
        CloseViewer();
        Reload(Page);
    }
}
