/*
 * Checks that a match keeps running when its sounds or ball template are unusable, with the
 * problem written to the log. The sound file test plays a whole goal through PenaltyRig, while the
 * other two drive a HeadlessRunner directly, one on the real main scene and one on a scene
 * assembled by hand.
 */
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Module.Tests.Penalty;

public sealed class BadInputTests
{
    [Fact]
    public void Missing_and_broken_sound_files_are_logged_and_the_match_runs_silently()
    {
        // A fresh GUID in the name keeps runs apart, as tests may run side by side.
        var assets = Path.Combine(Path.GetTempPath(), "cancha-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "sounds"));
        File.WriteAllText(Path.Combine(assets, "sounds", "kick.wav"), "not a wav file");
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block deletes the
            // folder it was given. Both log lines are expected straight after construction, before
            // the match starts: goal.wav was never written, and kick.wav holds plain text.
            using var rig = new PenaltyRig(assets: assets);
            Assert.True(rig.Runner.Log.Contains("sound file sounds/goal.wav is missing"));
            Assert.True(rig.Runner.Log.Contains("sound file sounds/kick.wav cannot be read"));
            rig.Start();
            rig.Runner.Step(2);
            // Dive 0 takes the keeper to the left, leaving the middle open for the centre shot to
            // score.
            rig.Runtime.Random = new FixedDive(0);
            rig.ShootCentre();
            Assert.True(rig.RunUntil(() => rig.Manager.Score == 1, 100));
            Assert.Equal(1, rig.Manager.ShootScore);
            Assert.Empty(rig.Sounds.Started);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void With_no_audio_output_set_sounds_follow_their_length_on_the_clock()
    {
        using var runner = new HeadlessRunner();
        ModuleBuild.Register(runner.Runtime, new ModuleSettings { StartScreen = "penalty" });
        runner.Runtime.LoadSceneNow(ModuleBuild.MainScene);
        runner.Step(2);
        Assert.Null(runner.Runtime.Services.Find<IAudioOutput>());
        Assert.True(runner.Click("penalty-start"));
        var whistle = runner.Find<BallManager>()!.StartSound!;
        Assert.True(whistle.IsPlaying);
        // The clip's own length plus 0.05 s, so the whistle must have ended by the clock alone,
        // with no output to report it.
        runner.RunFor(whistle.Clip!.Duration + 0.05);
        Assert.False(whistle.IsPlaying);
    }

    [Fact]
    public void A_ball_template_without_its_parts_is_logged_and_the_match_goes_on()
    {
        using var runner = new HeadlessRunner();
        var scene = runner.LoadEmptyScene();
        var rt = runner.Runtime;
        // The template is a pivot whose child has a collider and a Shoot but no rigid body, which
        // is the part the log line below names as missing.
        var broken = rt.CreateTemplate("ball-pivot");
        var ball = rt.CreateTemplate("ball");
        ball.SetParent(broken, keepWorldPose: false);
        ball.Add<SphereCollider>();
        ball.Add<Shoot>();
        var spawn = scene.Create("spawn");
        spawn.Position = new Vector3(0, 1, -11);
        var manager = scene.Create("match").Add<BallManager>(m =>
        {
            m.Ball = broken;
            m.SpawnPoint = spawn;
        });
        var empty = scene.Create("match-without-template").Add<BallManager>();
        runner.Step();
        manager.StartGame();
        empty.StartGame();
        // A press at one height and a move to another make the swipe that would normally launch a
        // ball; here it must leave ShootScore at 0.
        runner.Input.MoveToScreen(640, 100);
        runner.Input.Press();
        runner.Step();
        runner.Input.MoveToScreen(640, 600);
        runner.RunFor(2);

        Assert.True(runner.Log.Contains("Shoot on 'ball': the ball template has no ball rigid body"));
        Assert.True(runner.Log.Contains("BallManager on 'match-without-template' has no ball template"));
        Assert.False(runner.Log.Contains("failed in its"));
        Assert.True(manager.IsGameRunning);
        Assert.Equal(0, manager.ShootScore);
        // About 28 s remain after some 2 s of play, which shows the countdown kept running despite
        // the unusable ball.
        Assert.InRange(manager.Timer, 27.5f, 28.5f);
    }
}
