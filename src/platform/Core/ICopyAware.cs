namespace Cancha.Platform.Core;

/// <summary>A component with state that the generic field copy cannot handle (its own objects, caches) fixes it up here.</summary>
public interface ICopyAware
{
    /// <summary>Called on the copy after its fields were remapped; <paramref name="map"/> gives the copy of a template reference.</summary>
    void OnCopied(Func<object, object> map);
}
