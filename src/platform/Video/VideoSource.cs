namespace Cancha.Platform.Video;

/// <summary>What a decoder opens: a file path or URL, audio inputs played along with it (a separate sound stream) and captions.</summary>
public sealed record VideoSource(string Location)
{
    public IReadOnlyList<string> AudioInputs { get; init; } = [];

    /// <summary>A subtitle file or URL shown over the picture (.srt or .vtt), or null.</summary>
    public string? Captions { get; init; }

    /// <summary>A URL with a scheme of its own (not a plain file path).</summary>
    public bool IsUrl => LooksLikeUrl(Location);

    public static bool LooksLikeUrl(string location) =>
        Uri.TryCreate(location, UriKind.Absolute, out var u) && !u.IsFile && !location.StartsWith('/') && u.Scheme.Length > 1;

    public override string ToString() => Location;
}
