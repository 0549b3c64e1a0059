using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>
/// Escape as the way out of whatever its object shows: while the object is shown, a press of Escape runs
/// <see cref="OnEscape"/>, at most one such binding per frame, and only those under an open prompt while one shows.
/// Like a control, it takes nothing in its first <see cref="UiSystem.PressDelaySeconds"/> on screen, so Escape
/// tapped a few times while a screen loads or closes never goes through the screens behind it.
/// </summary>
public sealed class EscapeKey : Component
{
    public EventBinding OnEscape { get; } = new();

    private long lastFrame = -2;
    private double shownAt;

    /// <summary>Whether this binding has been shown long enough to take Escape.</summary>
    public bool Ready => lastFrame == Clock.FrameCount && Clock.RealTime - shownAt >= UiSystem.PressDelaySeconds - 1e-6;

    public override void OnFrame()
    {
        if (lastFrame != Clock.FrameCount - 1)
        {
            shownAt = Clock.RealTime;
        }
        lastFrame = Clock.FrameCount;
        if (Ready && Runtime.Ui.TakeEscape(Object))
        {
            OnEscape.Invoke(Runtime);
        }
    }
}
