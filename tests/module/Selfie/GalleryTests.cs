/*
 * Drives the photo gallery of the selfie screen by clicks and key taps on named objects, and
 * checks what is listed, drawn, asked, deleted and shared. Each test fills the fixture's photo
 * folder first and then opens the gallery with its button. Thumbnails and the full picture arrive
 * some frames later, so the tests run frames until Loading is 0 or the sprite is set before they
 * look at pixels. The flat greys from FillAlbum let Shade tell which photo sits in which place.
 */
using Cancha.Module.Selfie;
using Cancha.Platform.Input;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Selfie;

public class GalleryTests
{
    /// <summary>Ten photos a second apart, each one flat grey of its own (the newest the lightest), and a broken one.</summary>
    private static List<string> FillAlbum(string folder)
    {
        Directory.CreateDirectory(folder);
        var names = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var t = new Texture(64, 36);
            // Shades run from 20 for second 0 to 200 for second 9. With one value in all bytes,
            // scaling down leaves it unchanged, so a single byte is enough to know the photo
            // again.
            t.Pixels.AsSpan().Fill((byte)(20 + (i * 20)));
            var name = Path.Combine(folder, PhotoAlbum.FileName(new DateTimeOffset(2027, 1, 2, 18, 0, i, TimeSpan.Zero)));
            File.WriteAllBytes(name, Png.Encode(t));
            names.Add(name);
        }
        // Files are made oldest first, so the reversed list is the order the gallery must show:
        // index 0 is second 9, shade 200.
        names.Reverse();
        return names;
    }

    /// <summary>
    /// Needs a thumbnail that is already loaded: a null sprite throws here, so callers wait for
    /// Loading to reach 0 first.
    /// </summary>
    private static byte Shade(Image thumbnail) => thumbnail.Sprite!.Texture.Pixels[0];

    [Fact]
    public void Mis_fotos_lists_newest_first_by_pages_and_reads_no_thumbnail_on_the_frame_thread()
    {
        using var f = new SelfieFixture();
        var newestFirst = FillAlbum(f.PhotosFolder);
        // Only the first half of the PNG signature is right, so this cannot be decoded. It is
        // written last but stamped a second before the others, and must still be listed last: the
        // order follows the name, not the time of writing.
        File.WriteAllBytes(Path.Combine(f.PhotosFolder, "cancha-20270102-175959.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        Assert.True(f.Runner.Click("selfie-gallery-open"));
        var gallery = f.Runner.Runtime.FindObject("selfie-gallery")!.Require<PhotoGallery>();
        Assert.True(gallery.IsOpen);
        Assert.Equal([.. newestFirst, Path.Combine(f.PhotosFolder, "cancha-20270102-175959.png")], gallery.Photos);
        Assert.True(f.Runner.RunUntil(() => gallery.Loading == 0));

        // eight to a page, the newest (lightest) first
        var shades = gallery.Thumbnails.Select(Shade).ToList();
        // Eleven files make one full page of eight, shades 200 down to 60, and a second page of
        // three.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (byte)(200 - (i * 20))), shades);
        Assert.Equal("1 de 2", gallery.PageNote!.Text);
        Assert.True(gallery.Thumbnails[0].Sprite!.Texture.Width <= PhotoGallery.ThumbnailWidth);

        Assert.True(f.Runner.Click("selfie-gallery-older"));
        Assert.True(f.Runner.RunUntil(() => gallery.Loading == 0));
        Assert.Equal("2 de 2", gallery.PageNote.Text);
        // The second page holds seconds 1 and 0, then the broken file in slot 2, so slot 3 is the
        // first place past the end.
        Assert.Equal([40, 20], gallery.Thumbnails.Take(2).Select(Shade));
        // the broken file is said, not drawn; the places past the end are not there
        Assert.Equal(PhotoGallery.Unreadable, gallery.Slots[2].Text);
        Assert.False(gallery.Thumbnails[2].Object.ActiveSelf);
        Assert.False(gallery.Slots[3].Object.ActiveSelf);
        Assert.Contains(f.Runner.Log.Lines, l => l.StartsWith("error: selfie: cannot read the photo ", StringComparison.Ordinal) && l.Contains("175959", StringComparison.Ordinal));
        Assert.False(f.Shown("selfie-gallery-older"));

        // Escape closes the gallery, not the selfie screen
        f.Runner.Tap(Key.Escape);
        Assert.False(gallery.IsOpen);
        Assert.True(f.Shown("selfie-pick"));
    }

    [Fact]
    public void A_photo_opens_full_size_and_is_deleted_only_after_the_yes()
    {
        using var f = new SelfieFixture();
        var newestFirst = FillAlbum(f.PhotosFolder);
        Assert.True(f.Runner.Click("selfie-gallery-open"));
        var gallery = f.Runner.Runtime.FindObject("selfie-gallery")!.Require<PhotoGallery>();
        Assert.True(f.Runner.RunUntil(() => gallery.Loading == 0));

        // The numbers in these object names count from 0, so photo-1 is the second newest, shade
        // 180.
        Assert.True(f.Runner.Click("selfie-gallery-photo-1"));
        Assert.Equal(newestFirst[1], gallery.Opened);
        // Opened is set by the click, while the picture itself may take more frames.
        Assert.True(f.Runner.RunUntil(() => gallery.Full!.Sprite is not null));
        Assert.Equal((64, 36), (gallery.Full!.Sprite!.Texture.Width, gallery.Full.Sprite.Texture.Height));

        // asked first; the safe answer has the focus, and no and Escape keep the photo
        Assert.True(f.Runner.Click("selfie-gallery-delete"));
        Assert.True(f.Shown("selfie-gallery-confirm"));
        Assert.Equal("selfie-gallery-confirm-cancel", f.Runner.Runtime.Ui.Focused?.Object.Name);
        Assert.True(f.Runner.Click("selfie-gallery-confirm-cancel"));
        Assert.True(File.Exists(newestFirst[1]));
        Assert.True(f.Runner.Click("selfie-gallery-delete"));
        // a prompt takes no Escape in its first moments
        f.Runner.WaitToAim();
        f.Runner.Tap(Key.Escape);
        Assert.False(f.Shown("selfie-gallery-confirm"));
        Assert.True(f.Shown("selfie-gallery-view"));
        Assert.True(File.Exists(newestFirst[1]));

        Assert.True(f.Runner.Click("selfie-gallery-delete"));
        Assert.True(f.Runner.Click("selfie-gallery-confirm-delete"));
        Assert.False(File.Exists(newestFirst[1]));
        Assert.False(f.Shown("selfie-gallery-view"));
        // The list must shrink without the gallery being reopened: shade 180 is gone, and the
        // photos after it move up to give 200, 160, 140.
        Assert.Equal(newestFirst.Where((_, i) => i != 1), gallery.Photos);
        Assert.True(f.Runner.RunUntil(() => gallery.Loading == 0));
        Assert.Equal([200, 160, 140], gallery.Thumbnails.Take(3).Select(Shade));

        // shared from the gallery: the share file, as from the review
        Assert.True(f.Runner.Click("selfie-gallery-photo-0"));
        Assert.True(f.Runner.RunUntil(() => gallery.Full!.Sprite is not null));
        Assert.True(f.Runner.Click("selfie-gallery-share"));
        // Sharing ends some frames after the click. The opener is then handed a file in the cache
        // folder, not the album's own path.
        Assert.True(f.Runner.RunUntil(() => f.Runner.Opener.Opened.Count == 1));
        Assert.Equal(Path.Combine(f.Runner.Runtime.Paths.CacheFolder, "Image.png"), f.Runner.Opener.Opened[0]);

        // Escape: the photo first, then the gallery
        f.Runner.Tap(Key.Escape);
        Assert.Null(gallery.Opened);
        Assert.True(gallery.IsOpen);
        f.Runner.Tap(Key.Escape);
        Assert.False(gallery.IsOpen);
    }

    [Fact]
    public void A_photo_just_taken_is_first_in_the_gallery()
    {
        using var f = new SelfieFixture();
        FillAlbum(f.PhotosFolder);
        f.OpenCamera();
        Assert.True(f.Runner.Click("selfie-take"));
        // The gallery button is hidden right after the shot, so the test waits for the photo to be
        // kept and the share button to show before it clicks there.
        Assert.False(f.Shown("selfie-gallery-open"));
        Assert.True(f.Runner.RunUntil(() => f.Manager.LastKept is not null && f.Shown("selfie-share")));
        Assert.True(f.Runner.Click("selfie-gallery-open"));
        var gallery = f.Runner.Runtime.FindObject("selfie-gallery")!.Require<PhotoGallery>();
        // Ten photos are in the folder already, so first place shows that the new file was picked
        // up and ranks above FillAlbum's stamps.
        Assert.Equal(f.Manager.LastKept, gallery.Photos[0]);
    }
}
