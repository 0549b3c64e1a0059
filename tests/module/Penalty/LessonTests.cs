/*
 * Follows the swipe lesson through one match, a pause and a second match, all on a single rig. The
 * stages depend on each other: the first shot hides the lesson and marks it as seen in the player
 * settings, and the next match then starts without it until ShowAgain is called.
 */
using Cancha.Platform.Input;
using Cancha.Module.Penalty;

namespace Cancha.Module.Tests.Penalty;

public sealed class LessonTests : IDisposable
{
    private readonly PenaltyRig rig = new();

    public void Dispose() => rig.Dispose();

    private bool LessonShown => rig.Runner.Shown("penalty-lesson-text") is not null;

    [Fact]
    public void The_swipe_lesson_plays_in_the_first_match_until_the_first_shot_and_again_only_when_asked()
    {
        // The penalty screen is already open here, but the lesson waits for the match to start.
        Assert.False(LessonShown);
        rig.Start();
        rig.Runner.Step(3);
        Assert.True(LessonShown);
        // the hand moves along the swipe, and the shot under it still works
        var hand = rig.Runtime.FindObject("penalty-lesson-hand")!.Require<Platform.UI.UiRect>();
        var y0 = hand.Position.Y;
        rig.Runner.Step(5);
        Assert.True(hand.Position.Y > y0, "the hand does not move up");
        // the pause menu hides it, and it comes back with the match
        rig.Runner.WaitToAim();
        rig.Runner.Tap(Key.Escape);
        rig.Runner.Step();
        Assert.NotNull(rig.Runner.Shown("penalty-resume"));
        Assert.False(LessonShown);
        rig.Runner.WaitToAim();
        rig.Runner.Tap(Key.Escape);
        rig.Runner.Step(2);
        Assert.Null(rig.Runner.Shown("penalty-resume"));
        Assert.True(LessonShown);
        rig.ShootCentre();
        rig.Runner.Step();
        Assert.False(LessonShown);
        Assert.True(rig.Runtime.Settings().Player.Current.PenaltyLessonSeen);

        // the next match has none; "?" brings it back
        Assert.True(rig.RunUntil(() => !rig.Manager.IsGameRunning, 1000));
        Assert.True(rig.Runner.Click("penalty-again"));
        rig.Runner.Step(3);
        Assert.False(LessonShown);
        rig.Runtime.FindFirst<PenaltyLesson>()!.ShowAgain();
        rig.Runner.Step(2);
        Assert.True(LessonShown);
    }
}
