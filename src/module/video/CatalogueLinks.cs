using Cancha.Platform.Json;

namespace Cancha.Module.Video;

/// <summary>The links of one catalogue's entries, made from its records as they are first read and kept.</summary>
internal sealed class CatalogueLinks(JsonTree catalogue)
{
    private string?[]? made;

    public string LinkOf(int record, bool youTube)
    {
        made ??= new string?[catalogue.Count];
        // entries are read on the frame thread; were two threads to make one link, both make the same text
        return made[record] ??= GetVideoLinks.LinkOf(catalogue[record]!, youTube);
    }
}
