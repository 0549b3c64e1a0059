using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The penalty game: a pitch with a goal, net and keeper drawn in 3D, the ball template with its shot
/// controller, kick sound and goal effect, the spawn point on the penalty spot, the goal trigger that reports
/// goals to the match manager, and the screen with the counts, the timer, the player's name, the start control
/// and the result. World units are metres; the goal line is the z = 0 plane and the shooter looks along +z.
/// </summary>
public static partial class PenaltyScreen
{
    public const float BallRadius = 0.11f;
    public const float GoalWidth = 7.32f;
    public const float GoalHeight = 2.44f;
    public const float GoalDepth = 2.0f;
    public const float PostSize = 0.12f;
    public const string BallTag = "Ball";

    /// <summary>The penalty spot, where every ball copy stands.</summary>
    public static readonly Vector3 SpotPosition = new(0, BallRadius, -11f);

    /// <summary>
    /// The keeper just off his line, facing the shooter, so a ball he parries comes back out rather than over the
    /// line; a ball he stops never reaches the goal trigger.
    /// </summary>
    public static readonly Vector3 KeeperPosition = new(0, 0, -0.45f);

    private static readonly Color Gold = MatchColours.Gold;

    public static void Build(MainSceneParts parts)
    {
        var scene = parts.Scene;
        var rt = scene.Runtime;
        var sounds = new SoundLoader(parts.Assets, rt);

        var world = scene.Create("penalty-world");
        BuildPitch(scene, world);
        var trigger = BuildGoal(scene, world, sounds);
        var stadium = PenaltyStadium.Build(scene, world);
        // the pitch, its lines, the goal frame and the net never move: the renderer builds them once
        foreach (var shape in world.FindAllInChildren<MeshShape>())
        {
            shape.IsStatic = true;
        }
        // but the net gives where the ball hits it
        foreach (var bulge in world.FindAllInChildren<NetBulge>())
        {
            bulge.net!.IsStatic = false;
        }
        var keeper = BuildKeeper(scene, world);
        var kicker = BuildKicker(scene, world);
        var spawn = scene.Create("ball-spawn", world);
        spawn.LocalPosition = SpotPosition;
        var camera = scene.Create("penalty-camera", world);
        camera.LocalPosition = new Vector3(0, 1.55f, -15.8f);
        camera.LocalAngles = new Vector3(5, 0, 0);
        camera.Add<Camera3D>(c =>
        {
            c.FieldOfView = 52;
            c.ClearColor = Color.FromArgb(255, 120, 170, 220);
        });
        var template = BuildBallTemplate(rt, sounds);

        var screen = parts.Canvas.CreatePanel("penalty");
        screen.Add<NavScreen>(n =>
        {
            n.ScreenName = "penalty";
            n.Group = "main";
        });
        var name = screen.CreateLabel("penalty-name", "", new Vector2(230, -40), new Vector2(420, 40), 28, Gold, TextAlign.Left, new Vector2(0, 1));
        // a plate under the clock: the sky behind it is too light for white text
        screen.CreateImage("penalty-timer-plate", new Vector2(0, -52), new Vector2(150, 96), Color.FromArgb(150, 10, 16, 28), new Vector2(0.5f, 1)).CornerRadius = 14;
        screen.CreateLabel("penalty-timer-caption", "Tiempo", new Vector2(0, -26), new Vector2(200, 28), 20, anchor: new Vector2(0.5f, 1));
        var timer = screen.CreateLabel("penalty-timer", "30", new Vector2(0, -66), new Vector2(200, 56), 50, anchor: new Vector2(0.5f, 1));
        // the counts sit below the top-right corner, where the home's AR switch shows
        screen.CreateImage("penalty-counts-plate", new Vector2(-130, -116), new Vector2(250, 96), Color.FromArgb(150, 10, 16, 28), new Vector2(1, 1)).CornerRadius = 14;
        screen.CreateLabel("penalty-goals-caption", "Goles", new Vector2(-190, -96), new Vector2(140, 28), 20, anchor: new Vector2(1, 1));
        var goals = screen.CreateLabel("penalty-goals", "0", new Vector2(-190, -136), new Vector2(140, 50), 44, Gold, anchor: new Vector2(1, 1));
        screen.CreateLabel("penalty-shots-caption", "Tiros", new Vector2(-60, -96), new Vector2(120, 28), 20, anchor: new Vector2(1, 1));
        var shots = screen.CreateLabel("penalty-shots", "0", new Vector2(-60, -136), new Vector2(120, 50), 44, anchor: new Vector2(1, 1));
        var hint = screen.CreateLabel("penalty-hint", "Desliza hacia arriba para patear; mueve el dedo para dar efecto", new Vector2(0, 40), new Vector2(1000, 34), 24, anchor: new Vector2(0.5f, 0));

        // mixed so the crowd stays under the kick: the crowd's sounds at part of their files' level
        var goalSound = sounds.Source(screen, "sounds/goal.wav", SoundGroups.Crowd, 0.8f);
        var startSound = sounds.Source(screen, "sounds/start-whistle.wav", SoundGroups.Effects, 0.8f);
        var endSound = sounds.Source(screen, "sounds/end-whistle.wav", SoundGroups.Effects, 0.8f);
        BallManager NewManager()
        {
            var m = screen.Add<BallManager>(m =>
            {
                m.ball = template;
                m.spawnPoint = spawn;
                m.scoreText = goals;
                m.shootText = shots;
                m.timerText = timer;
                m.nameText = name;
                m.goalSound = goalSound;
                m.startSound = startSound;
                m.endSound = endSound;
            });
            m.eventOnRespawn.Add(keeper.Reset);
            return m;
        }
        // the keeper walks back to the middle of his goal after every dive by himself (his animation graph);
        // the reset a respawn asks for is what stays of the return of old
        var manager = NewManager();

        var scoring = BuildScoring(parts, screen);
        var match = screen.Add<PenaltyMatch>(m =>
        {
            m.manager = manager;
            m.keeper = keeper;
            m.recordPath = parts.Settings.RecordPath;
            m.replayPath = parts.Settings.ReplayPath;
            m.replayRecording = parts.Settings.ReplayRecording;
            m.scoring = scoring;
        });

        // the calls of a shot, under the result and the pause menu
        var banner = screen.CreateLabel("penalty-banner", "", new Vector2(0, 130), new Vector2(900, 120), 72, Gold);
        banner.Bold = true;
        banner.Object.SetActive(false);
        var shortSwipe = screen.CreateLabel("penalty-short-swipe", "Desliza más largo hacia arriba para patear", new Vector2(0, 90), new Vector2(1000, 34), 26, anchor: new Vector2(0.5f, 0));
        shortSwipe.Object.SetActive(false);
        var waitForBall = screen.CreateLabel("penalty-wait-ball", BallNotReadyCue.Text, new Vector2(0, 130), new Vector2(1000, 40), 30, Gold, anchor: new Vector2(0.5f, 0));
        waitForBall.Object.SetActive(false);

        var result = screen.CreatePanel("penalty-result", Color.FromArgb(215, 10, 24, 40));
        result.Add<ModalScope>();
        var resultScreen = result.Add<NavScreen>(n =>
        {
            n.ScreenName = "penalty-result";
            n.ShowOn.Add("Endgame");
        });
        result.CreateLabel("penalty-result-title", "¡Fin del partido!", new Vector2(0, 170), new Vector2(900, 70), 54, Gold);
        var resultGoals = result.CreateLabel("penalty-result-goals", "Goles: 0", new Vector2(0, 70), new Vector2(600, 50), 40);
        var resultShots = result.CreateLabel("penalty-result-shots", "Tiros: 0", new Vector2(0, 15), new Vector2(600, 50), 40);
        AddScoreLines(result, scoring);
        var resultCounts = result.Add<PenaltyResult>(r =>
        {
            r.manager = manager;
            r.goals = resultGoals;
            r.shots = resultShots;
        });

        // before a match: play, or go back home
        var startControls = screen.CreateRect("penalty-start-controls", new Vector2(0, -200), new Vector2(620, 70));
        var pauseControl = screen.CreateRect("penalty-pause-control", new Vector2(110, 50), new Vector2(180, 56), anchor: Vector2.Zero);
        var pauseMenu = screen.CreatePanel("penalty-pause-menu", Color.FromArgb(200, 10, 24, 40));
        pauseMenu.Add<ModalScope>();
        pauseMenu.CreateLabel("penalty-pause-title", "Pausa", new Vector2(0, 120), new Vector2(600, 70), 54, Gold);
        pauseMenu.SetActive(false);
        // drawn after the pause menu, so it is the topmost prompt and holds the keyboard while it shows
        var quitConfirm = screen.CreatePanel("penalty-quit-confirm", Color.FromArgb(230, 10, 24, 40));
        quitConfirm.Add<ModalScope>();
        quitConfirm.CreateLabel("penalty-quit-question", "¿Abandonar el partido?", new Vector2(0, 90), new Vector2(800, 70), 48, Gold);
        quitConfirm.SetActive(false);

        var stage = screen.Add<PenaltyStage>(s =>
        {
            s.world = world;
            s.manager = manager;
            s.match = match;
            s.startControl = startControls;
            s.hint = hint.Object;
            s.result = resultScreen;
            s.pauseControl = pauseControl;
            s.pauseMenu = pauseMenu;
            s.quitConfirm = quitConfirm;
            s.newManager = NewManager;
        });
        stage.managerReplaced = m =>
        {
            // the manager shows its shots only when one is taken
            shots.Text = "0";
            match.manager = m;
            resultCounts.manager = m;
        };
        // the goal trigger reports to whichever manager runs the match now
        trigger.eventOnTrigger.Add(() => stage.manager?.AddScore());

        startControls.CreateButton("penalty-start", "Jugar", new Vector2(-160, 0), new Vector2(280, 70), stage.Play, 32);
        startControls.CreateButton("penalty-back", "Volver", new Vector2(160, 0), new Vector2(280, 70), stage.Back, 32);
        pauseControl.CreateButton("penalty-pause", "II  Pausa", Vector2.Zero, new Vector2(180, 56), stage.Pause, 24);
        pauseMenu.Require<ModalScope>().DefaultButton = pauseMenu.CreateButton("penalty-resume", "Seguir", new Vector2(-170, -20), new Vector2(300, 66), stage.Resume, 28);
        pauseMenu.CreateButton("penalty-quit", "Salir", new Vector2(170, -20), new Vector2(300, 66), stage.AskQuit, 28);
        pauseMenu.CreateButton("penalty-settings", parts.Settings.Texts["penalty.settings"], new Vector2(0, -110), new Vector2(300, 60), () => GameEvents.Of(rt).Show(SettingsScreen.ScreenName), 26);
        pauseMenu.Add<EscapeKey>().OnEscape.Add(stage.Resume);
        quitConfirm.CreateButton("penalty-quit-yes", "Sí", new Vector2(-170, -20), new Vector2(300, 66), stage.Quit, 28);
        quitConfirm.Require<ModalScope>().DefaultButton = quitConfirm.CreateButton("penalty-quit-no", "No", new Vector2(170, -20), new Vector2(300, 66), stage.KeepMatch, 28);
        quitConfirm.Add<EscapeKey>().OnEscape.Add(stage.KeepMatch);
        result.CreateButton("penalty-again", "Jugar otra vez", new Vector2(-170, -120), new Vector2(300, 66), stage.PlayAgain, 28);
        result.CreateButton("penalty-back", "Volver", new Vector2(170, -120), new Vector2(300, 66), stage.Back, 28);
        result.Add<EscapeKey>().OnEscape.Add(stage.Back);
        screen.Add<EscapeKey>().OnEscape.Add(stage.Escape);

        // what a shot gives to see and hear besides the ball
        var saveSound = sounds.Source(screen, "sounds/save.wav", SoundGroups.Effects, 0.9f);
        screen.Add<BallNotReadyCue>(c =>
        {
            c.stage = stage;
            c.cue = waitForBall;
        });
        screen.Add<ShotFeedback>(f =>
        {
            f.stage = stage;
            f.banner = banner;
            f.shortSwipeHint = shortSwipe;
            f.saveSound = saveSound;
            f.keeperMoves = keeper.anim;
            f.gloves = [.. keeper.Object.FindAllInChildren<MeshShape>().Where(m => m.Object.Name.StartsWith("glove-", StringComparison.Ordinal))];
        });

        BuildShadow(scene, world, "ball-shadow", new Vector2(0.3f, 0.3f), BallRadius, () => stage.manager?.currentBall is { IsDestroyed: false } b ? b.FindChild("ball") : null);
        var keeperHips = keeper.Object.FindChild("hips");
        BuildShadow(scene, world, "keeper-shadow", new Vector2(0.9f, 0.7f), 0.85f, () => keeperHips);
        var kickerHips = kicker.Object.FindChild("hips");
        BuildShadow(scene, world, "kicker-shadow", new Vector2(0.7f, 0.6f), 0.85f, () => kickerHips);
        screen.Add<KickerRunUp>(k =>
        {
            k.stage = stage;
            k.kicker = kicker;
        });

        var ambience = sounds.Source(screen, "sounds/crowd-ambience.wav", SoundGroups.Crowd, 0.3f);
        ambience.Loop = true;
        var groan = sounds.Source(screen, "sounds/groan.wav", SoundGroups.Crowd, 0.55f);
        var settings = parts.Settings;
        screen.Add<CrowdCheer>(c =>
        {
            c.stage = stage;
            c.ambience = ambience;
            c.groan = groan;
            c.stayStill = () => settings.Player.Current.ReducedMotion;
            c.crowds = [.. stadium.FindAllInChildren<Crowd>()];
        });

        BuildKeyboardShot(parts, world, screen, hint, stage, match);
        BuildLesson(parts, screen, startControls, stage);

        // the world shows with the screen; until then it has no bodies and draws nothing
        world.SetActive(false);

        if (parts.Settings.StartScreen == "penalty" || !string.IsNullOrEmpty(parts.Settings.ReplayPath) || parts.Settings.ReplayRecording is not null)
        {
            scene.Create("penalty-opener").Add<ShowScreenAtStart>(o => o.screen = "penalty");
        }
    }
}
