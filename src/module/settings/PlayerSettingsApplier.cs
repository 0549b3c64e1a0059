using Cancha.Platform.Core;

namespace Cancha.Module.Settings;

/// <summary>Keeps the UI's text size and high contrast to the player's settings, whoever changed them.</summary>
public sealed class PlayerSettingsApplier : Component
{
    public override void OnFrame() => Apply(Runtime, Runtime.Settings().Player.Current);

    public static void Apply(Runtime runtime, PlayerSettings s)
    {
        runtime.Ui.TextScale = s.TextSize / 100f;
        runtime.Ui.HighContrast = s.HighContrast;
    }
}
