/*
 * Scores the same goal with and without reduced motion and compares the effects. The setting is
 * changed before the match starts, and the dive is fixed so that the shot goes in.
 */
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Penalty;

public sealed class ReducedMotionTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_goal_has_its_call_and_cheer_but_no_confetti_and_no_swelling(bool reduced)
    {
        rig.Runtime.Settings().Player.Change(s => s with { ReducedMotion = reduced });
        rig.Start();
        rig.Runner.Step(2);
        // the keeper dives to a side; the shot goes up the middle
        rig.Runtime.Random = new FixedDive(0);
        var effect = rig.Shot!.Particle!;
        rig.ShootCentre();
        Assert.True(rig.RunUntil(() => rig.Manager.Score == 1, 100));
        rig.Runner.Step();
        var banner = rig.Runtime.FindObject("penalty-banner")!.Require<Label>();
        Assert.True(banner.Object.ActiveSelf);
        Assert.Equal(!reduced, effect.IsPlaying);
        Assert.Contains("goal", rig.Sounds.Started);
        // Collects the distinct font sizes over ten frames. A still banner leaves one value in the
        // set, while a swelling one leaves several.
        var sizes = new HashSet<float>();
        for (var i = 0; i < 10; i++)
        {
            sizes.Add(banner.FontSize);
            rig.Runner.Step();
        }
        Assert.Equal(reduced, sizes.Count == 1);
    }
}
