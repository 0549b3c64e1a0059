using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>
/// Marks the root of a prompt or overlay that holds the keyboard while it shows: Tab, the arrows, Enter and
/// Escape reach only the controls under the topmost one.
/// </summary>
public sealed class ModalScope : Component
{
    /// <summary>The button Enter presses while nothing under the prompt has the focus.</summary>
    public Button? DefaultButton { get; set; }
}
