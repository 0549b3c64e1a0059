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
    public SceneObject? Menu { get; set; }
    public SceneObject? Hint { get; set; }
    public Label? ToggleLabel { get; set; }

    public override void OnCreated()
    {
        var events = GameEvents.Of(Runtime);
        events.On("Track", Tracked);
        events.On("Lost", Lost);
        Lost();
    }

    public void Tracked()
    {
        Menu?.SetActive(true);
        Hint?.SetActive(false);
        if (ToggleLabel is not null)
        {
            ToggleLabel.Text = HomeScreen.ToggleHide;
        }
    }

    public void Lost()
    {
        Menu?.SetActive(false);
        Hint?.SetActive(true);
        if (ToggleLabel is not null)
        {
            ToggleLabel.Text = HomeScreen.ToggleShow;
        }
    }

    public override void OnDestroyed()
    {
        var events = GameEvents.Of(Runtime);
        events.Off("Track", Tracked);
        events.Off("Lost", Lost);
    }
}
