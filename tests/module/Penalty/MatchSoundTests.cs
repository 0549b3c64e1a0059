/*
 * Checks the sounds in two ways: by the properties of the SoundSource objects in the scene, and by
 * the clip names that the silent output records as they start. Each test opens its own PenaltyRig,
 * so the recorded names come from that test's match alone. A save and a goal are told apart by
 * fixing the keeper's dive before the swipe.
 */
using Cancha.Platform.Audio;

namespace Cancha.Module.Tests.Penalty;

/// <summary>What the match sounds like: the stands' murmur, the groans, the net and the mix of the groups.</summary>
public sealed class MatchSoundTests
{
    [Fact]
    public void Every_sound_of_the_match_has_its_group_and_the_crowd_is_mixed_under_the_kick()
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        var sources = rig.Runtime.FindAll<SoundSource>().Where(s => s.Clip is not null).ToList();
        // First throws when no source carries the clip, so a missing sound fails the test too.
        string GroupOf(string clip) => sources.First(s => s.Clip!.Name == clip).Group;
        float VolumeOf(string clip) => sources.First(s => s.Clip!.Name == clip).Volume;
        Assert.Equal(SoundGroups.Crowd, GroupOf("crowd-ambience"));
        Assert.Equal(SoundGroups.Crowd, GroupOf("groan"));
        Assert.All(new[] { "kick", "net", "post", "save", "start-whistle" }, c => Assert.Equal(SoundGroups.Effects, GroupOf(c)));
        Assert.All(new[] { "crowd-ambience", "groan", "goal" }, c => Assert.True(VolumeOf(c) < VolumeOf("kick"), $"{c} as loud as the kick"));
    }

    [Fact]
    public void The_stands_murmur_while_the_penalty_screen_shows_and_fall_silent_when_it_goes()
    {
        using var rig = new PenaltyRig();
        // No match is started here: the murmur must already run on the open screen.
        var ambience = rig.Runtime.FindAll<SoundSource>().First(s => s.Clip?.Name == "crowd-ambience");
        Assert.True(ambience.IsPlaying && ambience.Loop);
        Assert.True(rig.Runner.Click("penalty-back"));
        rig.Runner.Step(2);
        Assert.False(ambience.IsPlaying);
    }

    // the keeper's dive against a centred shot: away (a goal), staying (a save)
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_crowd_groans_at_a_save_and_not_at_a_goal(int dive, bool groans)
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        // Set before the swipe, so that the keeper's draw for this shot gives the dive of the test
        // case.
        rig.Runtime.Random = new FixedDive(dive);
        rig.ShootCentre();
        rig.Runner.Step(60);
        Assert.Equal(groans, rig.Sounds.Started.Contains("groan"));
        Assert.Equal(!groans, rig.Sounds.Started.Contains("net"));
    }

    [Fact]
    public void A_shot_wide_of_the_post_makes_the_crowd_groan_once()
    {
        using var rig = new PenaltyRig();
        rig.Start();
        rig.Runner.Step(2);
        // far to the right of the goal
        rig.Swipe(new System.Numerics.Vector2(640, 100), new System.Numerics.Vector2(1180, 600));
        // Eighty frames are 3.2 s, less than the 5 s after which a missed ball is given up, so the
        // groan has to come before the respawn begins.
        rig.Runner.Step(80);
        Assert.Equal(0, rig.Manager.Score);
        Assert.Single(rig.Sounds.Started, "groan");
    }
}
