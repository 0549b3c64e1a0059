using Cancha.Platform.Core;

namespace Cancha.Platform.Navigation;

/// <summary>
/// A screen of the navigation layer: its object is shown and hidden on game events. Screens of one group
/// replace each other: showing one hides the others of the group.
/// </summary>
public sealed class NavScreen : Component
{
    public string ScreenName { get; set; } = "";

    /// <summary>Screens of the same group replace each other; an empty group stands alone.</summary>
    public string Group { get; set; } = "";

    public List<string> ShowOn { get; } = new();
    public List<string> HideOn { get; } = new();

    /// <summary>Whether the screen is shown when the scene starts.</summary>
    public bool StartsShown { get; set; }

    public bool IsShown => Object.ActiveSelf;

    public override void OnCreated()
    {
        if (string.IsNullOrEmpty(ScreenName))
        {
            ScreenName = Object.Name;
        }
        var events = GameEvents.Of(Runtime);
        events.Register(this);
        foreach (var e in ShowOn)
        {
            events.On(e, Show);
        }
        foreach (var e in HideOn)
        {
            events.On(e, Hide);
        }
        Object.SetActive(StartsShown);
    }

    public void Show()
    {
        if (Group.Length > 0)
        {
            foreach (var other in GameEvents.Of(Runtime).Screens.Values)
            {
                if (other != this && other.Group == Group)
                {
                    other.Object.SetActive(false);
                }
            }
        }
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public override void OnDestroyed() => GameEvents.Of(Runtime).Unregister(this);
}
