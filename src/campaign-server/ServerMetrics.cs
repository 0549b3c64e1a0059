using System.Diagnostics.Metrics;

namespace Cancha.CampaignServer;

/// <summary>
/// The server's own measures beside ASP.NET Core's (requests by route and status, their durations) and
/// Kestrel's (connections): rounds used, store errors, refusals by kind, and the connections the gate holds.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Cancha.CampaignServer";

    private readonly Meter meter = new(MeterName);
    private readonly Counter<long> roundsUsed;
    private readonly Counter<long> storeErrors;
    private readonly Counter<long> refusals;

    public ServerMetrics(ConnectionGate connections)
    {
        roundsUsed = meter.CreateCounter<long>("cancha.rounds.used", "{round}", "Rounds used by right first answers");
        storeErrors = meter.CreateCounter<long>("cancha.store.errors", "{call}", "Store calls that failed for the database's sake or passed their deadline");
        refusals = meter.CreateCounter<long>("cancha.refusals", "{request}", "Requests and connections refused for a limit, a rate limit or an outage, by kind");
        meter.CreateObservableGauge("cancha.connections.open", () => connections.Open, "{connection}", "Connections open now");
        meter.CreateObservableGauge("cancha.connections.limit", () => connections.Limit, "{connection}", "The most connections held at once");
    }

    public void RoundUsed() => roundsUsed.Add(1);

    public void StoreError(string kind) => storeErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void Refused(string kind) => refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void Dispose() => meter.Dispose();
}
