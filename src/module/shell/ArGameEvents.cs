using Cancha.Platform.Core;
using Cancha.Platform.Navigation;

namespace Cancha.Module.Shell;

/// <summary>Turns scene notifications (target found and lost, selfie steps) into named game events.</summary>
public sealed class ArGameEvents : Component
{
    public void ArTracked() => GameEvents.Of(Runtime).Send("Track");

    public void ArLost() => GameEvents.Of(Runtime).Send("Lost");

    public void SelfieReady() => GameEvents.Of(Runtime).Send("SelfieReady");

    public void SelfieMenu() => GameEvents.Of(Runtime).Send("StartSelfie");
}
