using Cancha.Platform.Core;

namespace Cancha.Module.Scenes;

/// <summary>Shows a 3D view only while the screen it sits on is shown.</summary>
public sealed class ShownWithScreen : Component
{
    public SceneObject? View { get; set; }

    public override void OnEnabled() => View?.SetActive(true);

    public override void OnDisabled() => View?.SetActive(false);
}
