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

    /// <summary>The file for a name under "/media/", or null when it is not a file inside the media folder.</summary>
    public string? Resolve(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\'))
            return null;
        var segments = relative.Split('/');
        if (segments.Any(s => s is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!Inside(full) || !File.Exists(full))
            return null;
        // a link inside the folder must not lead out of it
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        if (target is not null && !Inside(Path.GetFullPath(target.FullName)))
            return null;
        return full;
    }

    private bool Inside(string full) => full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
