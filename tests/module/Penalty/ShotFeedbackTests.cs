/*
 * Plays whole penalty shots through a PenaltyRig and checks the feedback around them: trail,
 * banner, save sound and short-swipe hint. Each test starts the rig, steps two frames and then
 * swipes, reading the scene back by object name. The keeper's dive is fixed through the runtime's
 * Random before the shot, so that the outcome is known.
 */
using System.Numerics;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Penalty;

/// <summary>What a shot shows and sounds like besides the ball: the trail, "¡GOL!", a save, the short-swipe hint.</summary>
public sealed class ShotFeedbackTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    private Label? Banner => rig.Runner.Shown("penalty-banner") as Label;

    private int TrailShown => rig.Runtime.FindAll<Platform.Rendering.MeshShape>().Count(m => m.Object.Name.Contains("-trail-", StringComparison.Ordinal) && m.Object.ActiveInHierarchy);

    // dive 0 leaves the middle open, dive 1 stays in it
    [Theory]
    [InlineData(0, "¡GOL!")]
    [InlineData(1, "¡Atajada!")]
    public void A_centred_shot_leaves_a_trail_and_is_called_a_goal_or_a_save(int dive, string call)
    {
        rig.Start();
        rig.Runner.Step(2);
        rig.Runtime.Random = new FixedDive(dive);
        Assert.Equal(0, TrailShown);
        rig.ShootCentre();
        var mostTrail = 0;
        for (var i = 0; i < 20 && Banner is null; i++)
        {
            // The trail is sampled each frame up to the banner and the largest count kept, so it
            // need not be full at any given frame.
            mostTrail = Math.Max(mostTrail, TrailShown);
            rig.Runner.Step();
        }
        Assert.True(mostTrail >= 3, $"the flying ball left {mostTrail} trail balls");
        Assert.Equal(call, Banner?.Text);
        Assert.Equal(dive == 1, rig.Sounds.Started.Contains("save"));
        Assert.Equal(dive == 1 ? 0 : 1, rig.Manager.Score);
        rig.Runner.RunFor(2);
        Assert.Null(Banner);
    }

    [Fact]
    public void A_swipe_too_short_to_kick_gets_a_hint_and_a_tap_does_not()
    {
        rig.Start();
        rig.Runner.Step(2);
        rig.Swipe(new Vector2(640, 100), new Vector2(640, 104));
        Assert.Null(rig.Runner.Shown("penalty-short-swipe"));
        // About 45 pixels long, against 4 for the tap above: enough for the hint, not for a kick.
        rig.Swipe(new Vector2(640, 100), new Vector2(660, 140));
        Assert.False(rig.Shot!.HasShot());
        Assert.NotNull(rig.Runner.Shown("penalty-short-swipe"));
        rig.ShootCentre();
        Assert.Null(rig.Runner.Shown("penalty-short-swipe"));
    }
}
