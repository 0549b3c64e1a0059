namespace Cancha.CampaignServer;

/// <summary>A content file that cannot be served; the message names the file and the fault.</summary>
public sealed class ContentFileException : Exception
{
    public ContentFileException(string message) : base(message) { }
    public ContentFileException(string message, Exception inner) : base(message, inner) { }
    public ContentFileException() { }
}
