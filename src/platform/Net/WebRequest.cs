namespace Cancha.Platform.Net;

/// <summary>One HTTP request as the module builds it: method, URL, content type, headers and body.</summary>
public sealed record WebRequest(HttpMethod Method, string Url)
{
    public string? ContentType { get; init; }

    /// <summary>Sent as it is, byte for byte; null sends no body (a content type is still sent, with an empty body).</summary>
    public byte[]? Body { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];
}
