namespace Cancha.Platform.Video;

/// <summary>Subtitle files that go with a video: NAME.srt or NAME.vtt beside a local NAME.mp4.</summary>
public static class CaptionFiles
{
    /// <summary>The extensions looked for, in order of preference.</summary>
    public static readonly string[] Extensions = [".srt", ".vtt"];

    /// <summary>The subtitle file beside a local video (a path or a file: URL), or null for a URL or a video without one.</summary>
    public static string? BesideOf(string location)
    {
        string path;
        if (VideoSource.LooksLikeUrl(location))
        {
            if (!Uri.TryCreate(location, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                return null;
            }
            path = uri.LocalPath;
        }
        else if (location.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(location, UriKind.Absolute, out var file))
        {
            path = file.LocalPath;
        }
        else
        {
            path = location;
        }
        if (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || !Path.IsPathRooted(path))
        {
            return null;
        }
        foreach (var ext in Extensions)
        {
            // the same name in the same folder; on a case-sensitive disk NAME.SRT counts too
            foreach (var candidate in new[] { Path.ChangeExtension(path, ext), Path.ChangeExtension(path, ext.ToUpperInvariant()) })
            {
                if (candidate != path && File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
