using System.Security.Cryptography;
using System.Text;

namespace Cancha.CampaignServer;

/// <summary>
/// Files under "/media/" come from the "media" folder next to the content file (never the content file itself,
/// which holds the answers and tokens). Video players and picture downloads cannot send a bearer header, so
/// the catalogue hands out links signed with the server's key ("?sig=…"); a request with a known bearer token
/// needs no signature.
/// </summary>
internal sealed class MediaFiles
{
    public const string Prefix = "/media/";

    private readonly byte[] key;

    public string Root { get; }

    public MediaFiles(string contentFolder, byte[] key)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(contentFolder, "media")));
        this.key = key;
    }

    public string Sign(string path) =>
        Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(path)).AsSpan(0, 16));

    public bool Verify(string path, string? sig)
    {
        if (string.IsNullOrEmpty(sig)) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(path));
        var given = Encoding.ASCII.GetBytes(sig);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>
    /// A link of the content file made absolute: one that starts with "/" is put after the base URL, and a
    /// "/media/" one gets its signature. Any other link is left as it is.
    /// </summary>
    public string Link(Uri baseUrl, string link)
    {
        if (!link.StartsWith('/') || link.StartsWith("//", StringComparison.Ordinal))
            return link;
        var absolute = new Uri(baseUrl, link);
        if (!link.StartsWith(Prefix, StringComparison.Ordinal))
            return absolute.AbsoluteUri;
        return absolute.AbsoluteUri + (absolute.Query.Length == 0 ? "?" : "&") + "sig=" + Sign(Uri.UnescapeDataString(absolute.AbsolutePath));
    }

    /// <summary>
    /// The file for a name under "/media/", or null when it is not a file inside the media folder. Links are
    /// followed all the way, for folders as for files, and what is served is the real file, which must lie
    /// inside the media folder's real path.
    /// </summary>
    public string? Resolve(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\'))
            return null;
        var segments = relative.Split('/');
        if (segments.Any(s => s is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!Inside(full, Root))
            return null;
        if (RealPath(Root) is not { } realRoot || RealPath(full) is not { } real)
            return null;
        return Inside(real, realRoot) && File.Exists(real) ? real : null;
    }

    private static bool Inside(string full, string root) => full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>An absolute path with every link along it followed; null when a part is missing or the links go round.</summary>
    private static string? RealPath(string path)
    {
        const int maxLinks = 40;
        var links = 0;
        var current = Path.GetPathRoot(path)!;
        var rest = new Queue<string>(Parts(path));
        while (rest.TryDequeue(out var part))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (entry.LinkTarget is { } target)
            {
                if (++links > maxLinks)
                    return null;
                // the target, read from the link's own folder, takes the link's place; what followed it stays
                var resolved = Path.GetFullPath(target, current);
                current = Path.GetPathRoot(resolved)!;
                rest = new Queue<string>(Parts(resolved).Concat(rest));
                continue;
            }
            if (!entry.Exists)
                return null;
            current = next;
        }
        return current;
    }

    private static string[] Parts(string fullPath) =>
        fullPath[Path.GetPathRoot(fullPath)!.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
