namespace Cancha.Platform.Net;

/// <summary>What came back: the status and the whole body as text.</summary>
public sealed record WebResponse(int Status, string Body, string? ReasonPhrase)
{
    public bool IsSuccess => Status is >= 200 and < 300;
}
