namespace Cancha.CampaignServer;

/// <summary>The store did not answer a request's call in time, or could not be reached: the request gets a 503.</summary>
internal sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception inner) : base(message, inner) { }
    public StoreUnavailableException(string message) : base(message) { }
    public StoreUnavailableException() { }
}
