using Cancha.Platform.Core;
using Cancha.Platform.Navigation;

namespace Cancha.Module.Penalty;

/// <summary>Shows a screen once the scene has started (the developer's start screen option).</summary>
public sealed class OpenScreenAtStart : Component
{
    public string screen = "";

    public override void OnStarted() => GameEvents.Of(Runtime).Show(screen);
}
