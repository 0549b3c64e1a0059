namespace Cancha.Platform.Core;

/// <summary>The facilities a runtime is given by its host: the back end's window, sound, video, camera and so on, or headless stand-ins.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> byType = new();

    public void Set<T>(T service)
        where T : class
        => byType[typeof(T)] = service;

    public T? Find<T>()
        where T : class
        => byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>()
        where T : class
        => Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is available in this runtime");

    /// <summary>The services that need disposing, each once, in reverse order of registration.</summary>
    internal IEnumerable<IDisposable> Disposables() => byType.Values.OfType<IDisposable>().Distinct().Reverse();

    public bool Has<T>()
        where T : class
        => byType.ContainsKey(typeof(T));
}

