namespace Cancha.Platform.Core;

/// <summary>
/// An ordered list of callbacks set by a scene and invoked by a component. Callbacks whose target is a
/// component are rebound to the matching component when a template is copied.
/// </summary>
public sealed class EventBinding
{
    private readonly List<Delegate> callbacks = new();

    public int Count => callbacks.Count;

    public IReadOnlyList<Delegate> Callbacks => callbacks;

    public EventBinding Add(Action callback)
    {
        callbacks.Add(callback);
        return this;
    }

    public void Clear() => callbacks.Clear();

    /// <summary>Calls every callback in order; one that throws is logged and the rest still run.</summary>
    public void Invoke(Runtime? runtime = null)
    {
        foreach (var cb in callbacks.ToArray())
        {
            try
            {
                ((Action)cb)();
            }
            catch (Exception ex) when (runtime is not null)
            {
                runtime.Log.Exception($"event callback {cb.Method.Name}", ex);
            }
        }
    }

    internal EventBinding Remapped(Func<object, object?> map)
    {
        var copy = new EventBinding();
        foreach (var cb in callbacks)
        {
            if (cb.Target is not null && map(cb.Target) is { } newTarget && !ReferenceEquals(newTarget, cb.Target))
            {
                copy.callbacks.Add(Delegate.CreateDelegate(cb.GetType(), newTarget, cb.Method));
            }
            else
            {
                copy.callbacks.Add(cb);
            }
        }
        return copy;
    }
}
