namespace Cancha.Platform.Media;

/// <summary>How big a downloaded picture may be, in bytes and in pixels, before it is refused.</summary>
public sealed record ImageLimits(long MaxBytes = 16 * 1024 * 1024, int MaxWidth = 4096, int MaxHeight = 4096)
{
    public static readonly ImageLimits Default = new();

    /// <summary>How long decoding may take; a picture that needs longer is refused like a broken one.</summary>
    public TimeSpan MaxDecodeTime { get; init; } = TimeSpan.FromSeconds(5);
}
