using Cancha.Platform.Core;
using Cancha.Platform.Navigation;

namespace Cancha.Module.Scenes;

/// <summary>Shows a screen when the scene starts (the start screen option of the desktop build).</summary>
public sealed class ShowScreenAtStart : Component
{
    public string Screen { get; set; } = "";

    public override void OnStarted() => GameEvents.Of(Runtime).Show(Screen);
}
