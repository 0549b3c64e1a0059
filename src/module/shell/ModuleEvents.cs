using Cancha.Platform.Core;

namespace Cancha.Module.Shell;

/// <summary>
/// What the module tells its host as it happens, as typed events rather than log lines to match: one per
/// runtime, found with <see cref="Of"/>. Raised on the frame thread.
/// </summary>
public sealed class ModuleEvents
{
    /// <summary>The selfie took a photo (the frame that became it has just been captured).</summary>
    public event Action<PhotoTaken>? PhotoTaken;

    public static ModuleEvents Of(Runtime runtime)
    {
        var e = runtime.Services.Find<ModuleEvents>();
        if (e is null)
        {
            e = new ModuleEvents();
            runtime.Services.Set(e);
        }
        return e;
    }

    public void Raise(PhotoTaken photo) => PhotoTaken?.Invoke(photo);
}
