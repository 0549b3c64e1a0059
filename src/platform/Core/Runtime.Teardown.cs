namespace Cancha.Platform.Core;

public sealed partial class Runtime
{
    /// <summary>
    /// Destroys every object of the loaded scenes and every kept one at once, running their destroy steps
    /// (video players close, recordings are finished). For a host that is done with this runtime: after an
    /// unload, on quit, or when its window closes.
    /// </summary>
    public void DestroyAllNow()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            foreach (var s in loaded.ToArray())
            {
                foreach (var root in s.Roots.ToArray())
                {
                    DestroyNow(root);
                }
                s.IsActivated = false;
            }
            loaded.Clear();
            foreach (var root in Persistent.Roots.ToArray())
            {
                DestroyNow(root);
            }
            pendingDestroy.Clear();
            pendingComponentDestroy.Clear();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
