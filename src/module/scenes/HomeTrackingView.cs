using Cancha.Platform.Core;
using Cancha.Platform.Navigation;

namespace Cancha.Module.Scenes;

/// <summary>The home while the target is tracked shows its menu; while it is lost, the hint to find it.</summary>
public sealed class HomeTrackingView : Component
{
    public SceneObject? menu;
    public SceneObject? hint;

    public override void OnCreated()
    {
        var events = GameEvents.Of(Runtime);
        events.On("Track", Tracked);
        events.On("Lost", Lost);
        Lost();
    }

    public void Tracked()
    {
        menu?.SetActive(true);
        hint?.SetActive(false);
    }

    public void Lost()
    {
        menu?.SetActive(false);
        hint?.SetActive(true);
    }

    public override void OnDestroyed()
    {
        var events = GameEvents.Of(Runtime);
        events.Off("Track", Tracked);
        events.Off("Lost", Lost);
    }
}
