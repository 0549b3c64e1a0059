using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Shell;

/// <summary>Shows the persistent data folder, where the host app puts the session file.</summary>
public sealed class DataFolderLabel : Component
{
    public Label? Text { get; set; }

    public override void OnStarted() => Text!.Text = Runtime.Paths.DataFolder;

    // written as soon as it shows, too: the start comes a frame later, after that frame was drawn
    public override void OnEnabled() => OnStarted();
}
