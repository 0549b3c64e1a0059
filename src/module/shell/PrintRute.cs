using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Shell;

/// <summary>Shows the persistent data folder, where the host app puts the session file.</summary>
public sealed class PrintRute : Component
{
    public Label? text;

    public override void OnStarted() => text!.Text = Runtime.Paths.DataFolder;

    // written as soon as it shows, too: the start comes a frame later, after that frame was drawn
    public override void OnEnabled() => OnStarted();
}
