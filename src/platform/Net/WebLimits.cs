namespace Cancha.Platform.Net;

/// <summary>
/// What the module accepts from a service before it gives up on a response: time to connect, time for the whole
/// exchange (headers and body), the size of a text payload and of a download, counted after decompression, and
/// the redirects followed. A service that stalls, drips or sends a bomb ends in a refusal, never in a wait
/// without end or in memory without bound.
/// </summary>
public sealed record WebLimits
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>From sending the request to the last byte of the body.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A text (JSON) payload. The largest the campaign's service sends, the video catalogue, is a few KB (some
    /// 200 bytes a video). The JSON tree takes about 30 times a payload's size when it is all small values, so
    /// 1 MiB keeps the worst payload to some 35 MB; at 4 MiB such a payload took the program past 300 MB.
    /// </summary>
    public long MaxTextBytes { get; init; } = 1L << 20;

    public int MaxRedirects { get; init; } = 5;

    public static WebLimits Default { get; } = new();
}
