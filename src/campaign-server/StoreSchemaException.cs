namespace Cancha.CampaignServer;

/// <summary>A database whose schema this server cannot use (made by a newer server); the message says which versions.</summary>
public sealed class StoreSchemaException : Exception
{
    public StoreSchemaException(string message) : base(message) { }
    public StoreSchemaException(string message, Exception inner) : base(message, inner) { }
    public StoreSchemaException() { }
}
