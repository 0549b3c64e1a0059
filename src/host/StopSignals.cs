using System.Runtime.InteropServices;

namespace Cancha.Host;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the host the way a closed window does: the frame loop sees the request at
/// its next frame and the module, the camera and the local server are shut down in order. The default
/// action (the runtime ending the process at once) is cancelled for them.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile string? received;

    public StopSignals()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    received ??= name;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // a platform without this signal never sends it
            }
        }
    }

    /// <summary>The name of the first stop signal that arrived, or null.</summary>
    public string? Received => received;

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        registrations.Clear();
    }
}
