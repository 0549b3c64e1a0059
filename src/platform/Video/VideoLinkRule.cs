namespace Cancha.Platform.Video;

/// <summary>
/// Which links from a catalogue may reach the video decoder: http and https with a host, and files inside the
/// folders the program ships its own media in. Any other scheme (file://, rtsp, screen capture, devices) and any
/// path outside those folders is refused, since the decoder would open it all.
/// </summary>
public static class VideoLinkRule
{
    /// <summary>Null when the link may be opened; otherwise why not, in words for the log.</summary>
    public static string? Refusal(string link, IReadOnlyList<string> mediaFolders)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return "the link is empty";
        }
        if (link.Any(char.IsControl))
        {
            return "the link holds control characters";
        }
        if (link.StartsWith('/') || (Path.IsPathFullyQualified(link) && !link.Contains("://", StringComparison.Ordinal)))
        {
            return Inside(link, mediaFolders) ? null : "the file is outside the program's media";
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return "the link is neither a URL nor a file path";
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"the scheme '{uri.Scheme}' is not http or https";
        }
        return string.IsNullOrEmpty(uri.Host) ? "the link names no host" : null;
    }

    private static bool Inside(string path, IReadOnlyList<string> folders)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        foreach (var folder in folders)
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A link as it may go into a log line: control characters shown as '?', and short.</summary>
    public static string Printable(string link)
    {
        var clipped = link.Length > 200 ? link[..200] + "…" : link;
        return string.Concat(clipped.Select(c => char.IsControl(c) ? '?' : c));
    }
}
