/*
 * Checks that the settings screen lies on top of the pause menu: one Escape closes only the upper
 * layer, and the clock stays paused throughout.
 */
using Cancha.Platform.Input;

namespace Cancha.Module.Tests.Penalty;

public sealed class PauseSettingsTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Ajustes_opens_over_the_pause_menu_and_Escape_closes_it_leaving_the_match_paused()
    {
        rig.Start();
        rig.Runner.Step(5);
        rig.Runner.Tap(Key.Escape);
        Assert.True(rig.Runtime.Clock.Paused);
        Assert.True(rig.Runner.Click("penalty-settings"));
        rig.Runner.Step();
        Assert.NotNull(rig.Runner.Shown("settings-title"));
        // the game clock stands still; the real one runs on for the press delay
        rig.Runner.Step(10);
        rig.Runner.Tap(Key.Escape);
        rig.Runner.Step();
        Assert.Null(rig.Runner.Shown("settings-title"));
        Assert.NotNull(rig.Runner.Shown("penalty-resume"));
        Assert.True(rig.Runtime.Clock.Paused);
    }
}
