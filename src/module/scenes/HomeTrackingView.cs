using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The home while the target is tracked shows its menu; while it is lost, the hint to find it. The stand-in's
/// toggle says what a press does next.
/// </summary>
public sealed class HomeTrackingView : Component
{
    public SceneObject? menu;
    public SceneObject? hint;
    public Label? toggleLabel;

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
        if (toggleLabel is not null)
        {
            toggleLabel.Text = HomeScreen.ToggleHide;
        }
    }

    public void Lost()
    {
        menu?.SetActive(false);
        hint?.SetActive(true);
        if (toggleLabel is not null)
        {
            toggleLabel.Text = HomeScreen.ToggleShow;
        }
    }

    public override void OnDestroyed()
    {
        var events = GameEvents.Of(Runtime);
        events.Off("Track", Tracked);
        events.Off("Lost", Lost);
    }
}
