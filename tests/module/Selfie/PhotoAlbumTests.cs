/*
 * Checks how the photo album names, writes, lists and deletes its files, using real folders under
 * the system's temporary directory. A stopped clock puts photos in one and the same second, which
 * forces the album to tell them apart by number. One test keeps eleven photos at the same time and
 * reads them back; another covers a folder that cannot be made and the limits of Delete. File
 * names tie these together, since the expected listing order can be read from them alone.
 */
using Cancha.Module.Selfie;
using Cancha.Platform.Logging;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Selfie;

public class PhotoAlbumTests
{
    /// <summary>A clock stopped at one local moment, so every photo of a test is taken in the same second.</summary>
    private sealed class StoppedClock(DateTimeOffset at) : TimeProvider
    {
        /// <summary>
        /// The base class works out local time from this value and LocalTimeZone, so both are
        /// overridden: 18:05:09 at -3 goes out as 21:05:09 UTC and comes back as 18:05:09 on a
        /// machine in any zone.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => at.ToUniversalTime();

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("fixed", at.Offset, "fixed", "fixed");
    }

    private static readonly DateTimeOffset Moment = new(2027, 1, 2, 18, 5, 9, TimeSpan.FromHours(-3));

    private static string NewFolder() => Directory.CreateTempSubdirectory("cancha-album-").FullName;

    private static Texture Photo(byte shade)
    {
        // Rgb565 packs a pixel into two bytes, so shade 1 gives 0x0101, which is green 8 and blue
        // 1 rather than a grey. The tests therefore compare the size of a decoded photo, not its
        // colour.
        var t = new Texture(4, 2, PixelLayout.Rgb565);
        t.Pixels.AsSpan().Fill(shade);
        return t;
    }

    /// <summary>
    /// Number 1 adds nothing to the name; higher ones are added without padding, so plain text
    /// order would not sort them rightly.
    /// </summary>
    public static TheoryData<DateTimeOffset, int, string> Names => new()
    {
        { Moment, 1, "cancha-20270102-180509.png" },
        { Moment, 2, "cancha-20270102-180509-2.png" },
        { Moment, 12, "cancha-20270102-180509-12.png" },
        { new DateTimeOffset(2027, 12, 31, 23, 59, 59, TimeSpan.Zero), 1, "cancha-20271231-235959.png" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_photo_is_named_by_the_local_moment_and_its_number_in_that_second(DateTimeOffset at, int n, string name) =>
        Assert.Equal(name, PhotoAlbum.FileName(at, n));

    [Fact]
    public async Task Photos_of_one_second_never_overwrite_each_other_and_list_newest_first()
    {
        var folder = Path.Combine(NewFolder(), "Cancha");
        var log = new DebugLog();
        var album = new PhotoAlbum(folder, log, new StoppedClock(Moment));
        // a file of that second is there already, and one of a second before
        Directory.CreateDirectory(folder);
        // This takes number 1 of the second, so the album has to start at 2. Its single byte shows
        // later whether it was overwritten.
        File.WriteAllBytes(Path.Combine(folder, "cancha-20270102-180509.png"), [1]);
        File.WriteAllBytes(Path.Combine(folder, "cancha-20270102-180508.png"), [1]);
        File.WriteAllBytes(Path.Combine(folder, "notes.txt"), [1]);

        // eleven at once: each gets a name of its own, whole (no part file left)
        var kept = await Task.WhenAll(Enumerable.Range(0, 11).Select(i => album.KeepAsync(Photo((byte)i))));
        var names = kept.Select(k => Path.GetFileName(k.Path!)).ToList();
        Assert.Equal(11, names.Distinct().Count());
        // Numbers 2 to 12 must all be used, with no gaps. Both sides are sorted because the eleven
        // tasks may claim their numbers in any order.
        Assert.Equal(Enumerable.Range(2, 11).Select(n => PhotoAlbum.FileName(Moment, n)).Order(), names.Order());
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(folder, "cancha-20270102-180509.png")));
        Assert.Empty(Directory.GetFiles(folder, "*.part", SearchOption.AllDirectories).Concat(Directory.GetFiles(folder, ".*")));
        foreach (var k in kept)
        {
            var png = new StbImageDecoder().Decode(File.ReadAllBytes(k.Path!), ImageLimits.Default);
            Assert.Equal((4, 2), (png.Width, png.Height));
        }

        // newest first: the twelfth of the second before the first, -10 after -9, the older second last
        var listed = album.List().Select(Path.GetFileName).ToList();
        // Eleven kept and two placed by hand; notes.txt is left out.
        Assert.Equal(13, listed.Count);
        Assert.Equal("cancha-20270102-180509-12.png", listed[0]);
        Assert.Equal(["cancha-20270102-180509-2.png", "cancha-20270102-180509.png", "cancha-20270102-180508.png"], listed[^3..]);
        // Compared as text, -9 would rank above -10, so this holds only if the number is compared
        // as a number.
        Assert.True(listed.IndexOf("cancha-20270102-180509-10.png") < listed.IndexOf("cancha-20270102-180509-9.png"));
    }

    [Fact]
    public async Task A_folder_that_cannot_be_made_is_a_clear_refusal_and_delete_keeps_to_the_album()
    {
        var root = NewFolder();
        var blocked = Path.Combine(root, "Cancha");
        // A file already has this path, so the directory cannot be created. KeepAsync must report
        // that in Error and the log instead of throwing, and List must give an empty result.
        File.WriteAllText(blocked, "a file where the folder should be");
        var log = new DebugLog();
        var album = new PhotoAlbum(blocked, log);
        var kept = await album.KeepAsync(Photo(7));
        Assert.Null(kept.Path);
        Assert.NotNull(kept.Error);
        Assert.Contains(log.Lines, l => l.StartsWith("error: selfie: cannot keep the photo in " + blocked + ": ", StringComparison.Ordinal));
        Assert.Empty(album.List());

        // only a kept photo of this album can be deleted
        var good = new PhotoAlbum(Path.Combine(root, "good"), log, new StoppedClock(Moment));
        var photo = (await good.KeepAsync(Photo(1))).Path!;
        // The name has the album's own form, so only the folder can tell that this file does not
        // belong.
        var stranger = Path.Combine(root, "cancha-20270102-180509.png");
        File.WriteAllBytes(stranger, [1]);
        Assert.False(good.Delete(stranger));
        // This path begins with the album's folder but resolves to the stranger in root, so
        // comparing the start of the raw text would let it through.
        Assert.False(good.Delete(Path.Combine(good.Folder, "..", "good", "..", "cancha-20270102-180509.png")));
        Assert.True(File.Exists(stranger));
        Assert.True(good.Delete(photo));
        Assert.False(File.Exists(photo));
        Assert.Empty(good.List());
    }
}
