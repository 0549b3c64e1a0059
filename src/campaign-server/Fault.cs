namespace Cancha.CampaignServer;

/// <summary>
/// What to do to a response instead of (or before) serving it: wait first, answer another status, answer
/// another body, or drop the connection without an answer.
/// </summary>
public sealed record Fault
{
    public TimeSpan Delay { get; init; }
    /// <summary>Status to answer instead of the normal response; with no <see cref="Body"/> the body is empty.</summary>
    public int? Status { get; init; }
    /// <summary>Body to answer instead of the normal response; the status is <see cref="Status"/> or 200.</summary>
    public string? Body { get; init; }
    public string ContentType { get; init; } = "application/json; charset=utf-8";
    public bool Drop { get; init; }
    /// <summary>Holds the response until the test releases it, so a slow server needs no real time in a test.</summary>
    public ResponseHold? Hold { get; init; }

    public static Fault DelayBy(TimeSpan delay) => new() { Delay = delay };
    public static Fault HoldUntilReleased(ResponseHold hold) => new() { Hold = hold };
    public static Fault WithStatus(int status, string? body = null) => new() { Status = status, Body = body };
    public static Fault WithBody(string body, string contentType = "application/json; charset=utf-8") =>
        new() { Body = body, ContentType = contentType };
    public static Fault DropConnection() => new() { Drop = true };

    /// <summary>True when the normal response is replaced.</summary>
    internal bool Replaces => Status is not null || Body is not null || Drop;
}
