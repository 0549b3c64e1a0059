using Microsoft.Extensions.Hosting;

namespace Cancha.CampaignServer;

/// <summary>
/// The server's lifetime when it lives inside another program: it takes no process signals, so SIGTERM and
/// Ctrl+C reach whoever owns the process (the desktop host's window, the server's own command line) and that
/// owner stops the server, which then waits for the requests in flight.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
