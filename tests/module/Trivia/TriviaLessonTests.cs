/*
 * Opens the trivia club picker in a headless runtime and checks that its lesson text shows until a
 * club has been picked, and not after going back.
 */
using Cancha.Platform.Headless;

namespace Cancha.Module.Tests.Trivia;

public sealed class TriviaLessonTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public TriviaLessonTests()
    {
        ModuleBuild.Register(runner.Runtime, new ModuleSettings { StartScreen = "trivia", ApiBase = "http://127.0.0.1:9" });
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step(2);
    }

    public void Dispose() => runner.Dispose();

    [Fact]
    public void The_club_picker_says_what_a_round_is_until_a_club_is_picked()
    {
        Assert.NotNull(runner.Shown("trivia-lesson-text"));
        Assert.True(runner.Click("trivia-KOV"));
        // The first pick stores this in the player's settings.
        Assert.True(runner.Runtime.Settings().Player.Current.TriviaLessonSeen);
        Assert.True(runner.Click("trivia-back"));
        runner.Step(2);
        // Checked first, so that a missing lesson text cannot come from a missing picker.
        Assert.NotNull(runner.Shown("trivia-KOV"));
        Assert.Null(runner.Shown("trivia-lesson-text"));
    }
}
