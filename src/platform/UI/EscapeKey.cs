using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>
/// Escape as the way out of whatever its object shows: while the object is shown, a press of Escape runs
/// <see cref="OnEscape"/>, at most one such binding per frame, and only those under an open prompt while one shows.
/// </summary>
public sealed class EscapeKey : Component
{
    public readonly EventBinding OnEscape = new();

    public override void OnFrame()
    {
        if (Runtime.Ui.TakeEscape(Object))
        {
            OnEscape.Invoke(Runtime);
        }
    }
}
