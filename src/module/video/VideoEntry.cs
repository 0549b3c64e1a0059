using System.Collections;
using Cancha.Platform.Json;

namespace Cancha.Module.Video;

/// <summary>
/// A video entry of the category lists: two strings, the link (<c>entry[0]</c>) and its link kind
/// (<c>entry[1]</c>, <see cref="GetVideoLinks.KindYouTube"/> or <see cref="GetVideoLinks.KindDirect"/>).
/// The sort keeps where the record stands in its catalogue and makes the link when it is first read: a screen
/// reads the few entries it shows, so a catalogue of many thousands of records is not copied into strings
/// that nobody reads. The entry keeps its own catalogue, so it reads the same after a newer response.
/// </summary>
public readonly struct VideoEntry : IReadOnlyList<string>, IEquatable<VideoEntry>
{
    private readonly CatalogueLinks? links;
    private readonly int record;
    private readonly bool youTube;

    internal VideoEntry(CatalogueLinks links, int record, bool youTube)
    {
        this.links = links;
        this.record = record;
        this.youTube = youTube;
    }

    /// <summary>The link: the YouTube watch-page URL for a YouTube entry, else the record's video URL ("" when it has none).</summary>
    public string Link => links?.LinkOf(record, youTube) ?? "";

    public string Kind => youTube ? GetVideoLinks.KindYouTube : GetVideoLinks.KindDirect;

    /// <summary>0 gives the link, 1 the link kind.</summary>
    public string this[int index] => index switch
    {
        0 => Link,
        1 => Kind,
        _ => throw new IndexOutOfRangeException($"a video entry holds two strings; there is none at {index}"),
    };

    /// <summary>Two: the link and its kind.</summary>
    public int Length => 2;

    public int Count => 2;

    public IEnumerator<string> GetEnumerator()
    {
        yield return Link;
        yield return Kind;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Entries are equal when they hold the same two strings.</summary>
    public bool Equals(VideoEntry other) => youTube == other.youTube && Link == other.Link;

    public override bool Equals(object? obj) => obj is VideoEntry other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Link, youTube);

    public static bool operator ==(VideoEntry left, VideoEntry right) => left.Equals(right);

    public static bool operator !=(VideoEntry left, VideoEntry right) => !left.Equals(right);

    public override string ToString() => $"[{Link}, {Kind}]";
}
