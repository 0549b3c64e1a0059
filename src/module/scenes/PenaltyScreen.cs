using System.Drawing;
using System.Numerics;
using Cancha.Module.Penalty;
using Cancha.Platform.Animation;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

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

    private static readonly Color Panel = Color.FromArgb(200, 10, 24, 40);
    private static readonly Color Plate = Color.FromArgb(150, 10, 16, 28);

    /// <summary>The 3D match: the ground, the goal, the stadium, the players, the spot, the camera and the ball template.</summary>
    private sealed record PenaltyWorld(SceneObject Root, OnCollision GoalTrigger, SceneObject Stadium, GoalKeeperManager Keeper, AnimationController Kicker, SceneObject Spawn, SceneObject BallTemplate);

    /// <summary>The labels over the match.</summary>
    private sealed record PenaltyHud(Label Name, Label Timer, Label Goals, Label Shots, Label Hint, Label Banner, Label ShortSwipe, Label WaitForBall);

    /// <summary>The panels over the match: the result, the pause menu and its confirmation, the start and pause controls.</summary>
    private sealed record PenaltyPanels(SceneObject Result, NavScreen ResultScreen, Label ResultGoals, Label ResultShots, SceneObject StartControls, SceneObject PauseControl, SceneObject PauseMenu, SceneObject QuitConfirm);

    public static void Build(MainSceneParts parts)
    {
        var sounds = new SoundLoader(parts.Assets, parts.Scene.Runtime);
        var world = BuildWorld(parts.Scene, sounds);
        var screen = parts.Canvas.CreatePanel("penalty");
        screen.Add<NavScreen>(n =>
        {
            n.ScreenName = "penalty";
            n.Group = "main";
        });
        var hud = BuildHud(screen);
        var newManager = ManagerMaker(screen, world, hud, sounds);
        var manager = newManager();
        var scoring = BuildScoring(parts, screen);
        var match = screen.Add<PenaltyMatch>(m =>
        {
            m.Manager = manager;
            m.Keeper = world.Keeper;
            m.RecordPath = parts.Settings.RecordPath;
            m.ReplayPath = parts.Settings.ReplayPath;
            m.ReplayRecording = parts.Settings.ReplayRecording;
            m.Scoring = scoring;
        });
        var panels = BuildPanels(screen);
        AddScoreLines(panels.Result, scoring);
        var resultCounts = panels.Result.Add<PenaltyResult>(r =>
        {
            r.Manager = manager;
            r.Goals = panels.ResultGoals;
            r.Shots = panels.ResultShots;
        });
        var stage = BuildStage(screen, world, hud, panels, match, manager, newManager);
        // everything bound to the match manager follows a new one
        stage.ManagerReplaced += m =>
        {
            // the manager shows its shots only when one is taken
            hud.Shots.Text = "0";
            match.Manager = m;
            resultCounts.Manager = m;
        };
        BindControls(parts, screen, panels, stage);
        BuildShotEffects(parts, screen, world, hud, stage, sounds);

        BuildKeyboardShot(parts, world.Root, screen, hud.Hint, stage, match);
        BuildLesson(parts, screen, panels.StartControls, stage);

        // the world shows with the screen; until then it has no bodies and draws nothing
        world.Root.SetActive(false);
        if (parts.Settings.StartScreen == "penalty" || !string.IsNullOrEmpty(parts.Settings.ReplayPath) || parts.Settings.ReplayRecording is not null)
        {
            parts.Scene.Create("penalty-opener").Add<ShowScreenAtStart>(o => o.Screen = "penalty");
        }
    }

    private static PenaltyWorld BuildWorld(Scene scene, SoundLoader sounds)
    {
        var world = scene.Create("penalty-world");
        BuildPitch(scene, world);
        var trigger = BuildGoal(scene, world, sounds);
        var stadium = PenaltyStadium.Build(scene, world);
        // the pitch, its lines, the goal frame and the stadium never move: the renderer builds them once
        foreach (var shape in world.FindAllInChildren<MeshShape>())
        {
            shape.IsStatic = true;
        }
        // but the net gives where the ball hits it
        foreach (var bulge in world.FindAllInChildren<NetBulge>())
        {
            bulge.Net!.IsStatic = false;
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
            // the dusk over the stadium, where its sky does not reach
            c.ClearColor = Look.Theme.Dusk;
        });
        return new PenaltyWorld(world, trigger, stadium, keeper, kicker, spawn, BuildBallTemplate(scene.Runtime, sounds));
    }

    private static PenaltyHud BuildHud(SceneObject screen)
    {
        var name = screen.CreateLabel("penalty-name", "", PenaltyLayout.Name, PenaltyLayout.NameSize, PenaltyLayout.NameFont, Gold, TextAlign.Left, PenaltyLayout.TopLeft);
        screen.CreateImage("penalty-timer-plate", PenaltyLayout.TimerPlate, PenaltyLayout.TimerPlateSize, Plate, PenaltyLayout.TopMiddle).CornerRadius = PenaltyLayout.PlateRadius;
        screen.CreateLabel("penalty-timer-caption", T("Tiempo"), PenaltyLayout.TimerCaption, PenaltyLayout.TimerCaptionSize, PenaltyLayout.CaptionFont, anchor: PenaltyLayout.TopMiddle);
        var timer = screen.CreateLabel("penalty-timer", "30", PenaltyLayout.Timer, PenaltyLayout.TimerSize, PenaltyLayout.TimerFont, anchor: PenaltyLayout.TopMiddle);
        screen.CreateImage("penalty-counts-plate", PenaltyLayout.CountsPlate, PenaltyLayout.CountsPlateSize, Plate, PenaltyLayout.TopRight).CornerRadius = PenaltyLayout.PlateRadius;
        screen.CreateLabel("penalty-goals-caption", T("Goles"), PenaltyLayout.GoalsCaption, PenaltyLayout.GoalsCaptionSize, PenaltyLayout.CaptionFont, anchor: PenaltyLayout.TopRight);
        var goals = screen.CreateLabel("penalty-goals", "0", PenaltyLayout.Goals, PenaltyLayout.GoalsSize, PenaltyLayout.CountFont, Gold, anchor: PenaltyLayout.TopRight);
        screen.CreateLabel("penalty-shots-caption", T("Tiros"), PenaltyLayout.ShotsCaption, PenaltyLayout.ShotsCaptionSize, PenaltyLayout.CaptionFont, anchor: PenaltyLayout.TopRight);
        var shots = screen.CreateLabel("penalty-shots", "0", PenaltyLayout.Shots, PenaltyLayout.ShotsSize, PenaltyLayout.CountFont, anchor: PenaltyLayout.TopRight);
        var hint = screen.CreateLabel("penalty-hint", T("Desliza hacia arriba para patear; mueve el dedo para dar efecto"), PenaltyLayout.Hint, PenaltyLayout.HintSize, PenaltyLayout.HintFont, anchor: PenaltyLayout.BottomMiddle);

        // the calls of a shot, under the result and the pause menu
        var banner = screen.CreateLabel("penalty-banner", "", PenaltyLayout.Banner, PenaltyLayout.BannerSize, PenaltyLayout.BannerFont, Gold);
        banner.Bold = true;
        banner.Object.SetActive(false);
        var shortSwipe = screen.CreateLabel("penalty-short-swipe", T("Desliza más largo hacia arriba para patear"), PenaltyLayout.ShortSwipe, PenaltyLayout.ShortSwipeSize, PenaltyLayout.ShortSwipeFont, anchor: PenaltyLayout.BottomMiddle);
        shortSwipe.Object.SetActive(false);
        var waitForBall = screen.CreateLabel("penalty-wait-ball", BallNotReadyCue.Text, PenaltyLayout.WaitForBall, PenaltyLayout.WaitForBallSize, PenaltyLayout.WaitForBallFont, Gold, anchor: PenaltyLayout.BottomMiddle);
        waitForBall.Object.SetActive(false);
        return new PenaltyHud(name, timer, goals, shots, hint, banner, shortSwipe, waitForBall);
    }

    /// <summary>Makes a match manager set up and bound like the scene's first one, on the screen's object.</summary>
    private static Func<BallManager> ManagerMaker(SceneObject screen, PenaltyWorld world, PenaltyHud hud, SoundLoader sounds)
    {
        // mixed so the crowd stays under the kick: the crowd's sounds at part of their files' level
        var goalSound = sounds.Source(screen, "sounds/goal.wav", SoundGroups.Crowd, 0.8f);
        var startSound = sounds.Source(screen, "sounds/start-whistle.wav", SoundGroups.Effects, 0.8f);
        var endSound = sounds.Source(screen, "sounds/end-whistle.wav", SoundGroups.Effects, 0.8f);
        return () =>
        {
            var m = screen.Add<BallManager>(m =>
            {
                m.Ball = world.BallTemplate;
                m.SpawnPoint = world.Spawn;
                m.ScoreText = hud.Goals;
                m.ShootText = hud.Shots;
                m.TimerText = hud.Timer;
                m.NameText = hud.Name;
                m.GoalSound = goalSound;
                m.StartSound = startSound;
                m.EndSound = endSound;
            });
            // the keeper walks back to the middle of his goal after every dive by himself (his animation graph);
            // the reset a respawn asks for is what stays of the return of old
            m.EventOnRespawn.Add(world.Keeper.Reset);
            return m;
        };
    }

    private static PenaltyPanels BuildPanels(SceneObject screen)
    {
        var result = screen.CreatePanel("penalty-result", Color.FromArgb(215, 10, 24, 40));
        result.Add<ModalScope>();
        var resultScreen = result.Add<NavScreen>(n =>
        {
            n.ScreenName = "penalty-result";
            n.ShowOn.Add("Endgame");
        });
        result.CreateLabel("penalty-result-title", T("¡Fin del partido!"), PenaltyLayout.ResultTitle, PenaltyLayout.ResultTitleSize, PenaltyLayout.PanelTitleFont, Gold);
        var resultGoals = result.CreateLabel("penalty-result-goals", T("Goles: {0}", 0), PenaltyLayout.ResultGoals, PenaltyLayout.ResultCountSize, PenaltyLayout.ResultCountFont);
        var resultShots = result.CreateLabel("penalty-result-shots", T("Tiros: {0}", 0), PenaltyLayout.ResultShots, PenaltyLayout.ResultCountSize, PenaltyLayout.ResultCountFont);

        // before a match: play, or go back home
        var startControls = screen.CreateRect("penalty-start-controls", PenaltyLayout.StartControls, PenaltyLayout.StartControlsSize);
        var pauseControl = screen.CreateRect("penalty-pause-control", PenaltyLayout.PauseControl, PenaltyLayout.PauseControlSize, anchor: Vector2.Zero);
        var pauseMenu = screen.CreatePanel("penalty-pause-menu", Panel);
        pauseMenu.Add<ModalScope>();
        pauseMenu.CreateLabel("penalty-pause-title", T("Pausa"), PenaltyLayout.PanelTitle, PenaltyLayout.PanelTitleSize, PenaltyLayout.PanelTitleFont, Gold);
        pauseMenu.SetActive(false);
        // drawn after the pause menu, so it is the topmost prompt and holds the keyboard while it shows
        var quitConfirm = screen.CreatePanel("penalty-quit-confirm", Color.FromArgb(230, 10, 24, 40));
        quitConfirm.Add<ModalScope>();
        quitConfirm.CreateLabel("penalty-quit-question", T("¿Abandonar el partido?"), PenaltyLayout.QuitQuestion, PenaltyLayout.QuitQuestionSize, PenaltyLayout.QuitQuestionFont, Gold);
        quitConfirm.SetActive(false);
        return new PenaltyPanels(result, resultScreen, resultGoals, resultShots, startControls, pauseControl, pauseMenu, quitConfirm);
    }

    private static PenaltyStage BuildStage(SceneObject screen, PenaltyWorld world, PenaltyHud hud, PenaltyPanels panels, PenaltyMatch match, BallManager manager, Func<BallManager> newManager)
    {
        var stage = screen.Add<PenaltyStage>(s =>
        {
            s.World = world.Root;
            s.Manager = manager;
            s.Match = match;
            s.StartControl = panels.StartControls;
            s.Hint = hud.Hint.Object;
            s.Result = panels.ResultScreen;
            s.PauseControl = panels.PauseControl;
            s.PauseMenu = panels.PauseMenu;
            s.QuitConfirm = panels.QuitConfirm;
            s.NewManager = newManager;
        });
        // the goal trigger reports to whichever manager runs the match now
        world.GoalTrigger.EventOnTrigger.Add(() => stage.Manager?.AddScore());
        return stage;
    }

    /// <summary>Which control calls which operation of the stage.</summary>
    private static void BindControls(MainSceneParts parts, SceneObject screen, PenaltyPanels p, PenaltyStage stage)
    {
        p.StartControls.CreateButton("penalty-start", T("Jugar"), PenaltyLayout.Start, PenaltyLayout.StartSize, stage.Play, PenaltyLayout.StartFont);
        p.StartControls.CreateButton("penalty-back", T("Volver"), PenaltyLayout.Back, PenaltyLayout.StartSize, stage.Back, PenaltyLayout.StartFont);
        p.PauseControl.CreateButton("penalty-pause", T("II  Pausa"), Vector2.Zero, PenaltyLayout.PauseControlSize, stage.Pause, PenaltyLayout.PauseFont);
        p.PauseMenu.Require<ModalScope>().DefaultButton = p.PauseMenu.CreateButton("penalty-resume", T("Seguir"), PenaltyLayout.LeftChoice, PenaltyLayout.ChoiceSize, stage.Resume, PenaltyLayout.ChoiceFont);
        p.PauseMenu.CreateButton("penalty-quit", T("Salir"), PenaltyLayout.RightChoice, PenaltyLayout.ChoiceSize, stage.AskQuit, PenaltyLayout.ChoiceFont);
        p.PauseMenu.CreateButton("penalty-settings", parts.Settings.Texts["penalty.settings"], PenaltyLayout.SettingsChoice, PenaltyLayout.SettingsChoiceSize, () => GameEvents.Of(parts.Scene.Runtime).Show(SettingsScreen.ScreenName), PenaltyLayout.SettingsFont);
        p.PauseMenu.Add<EscapeKey>().OnEscape.Add(stage.Resume);
        p.QuitConfirm.CreateButton("penalty-quit-yes", T("Sí"), PenaltyLayout.LeftChoice, PenaltyLayout.ChoiceSize, stage.Quit, PenaltyLayout.ChoiceFont);
        p.QuitConfirm.Require<ModalScope>().DefaultButton = p.QuitConfirm.CreateButton("penalty-quit-no", T("No"), PenaltyLayout.RightChoice, PenaltyLayout.ChoiceSize, stage.KeepMatch, PenaltyLayout.ChoiceFont);
        p.QuitConfirm.Add<EscapeKey>().OnEscape.Add(stage.KeepMatch);
        p.Result.CreateButton("penalty-again", T("Jugar otra vez"), PenaltyLayout.ResultLeftChoice, PenaltyLayout.ChoiceSize, stage.PlayAgain, PenaltyLayout.ChoiceFont);
        p.Result.CreateButton("penalty-back", T("Volver"), PenaltyLayout.ResultRightChoice, PenaltyLayout.ChoiceSize, stage.Back, PenaltyLayout.ChoiceFont);
        p.Result.Add<EscapeKey>().OnEscape.Add(stage.Back);
        screen.Add<EscapeKey>().OnEscape.Add(stage.Escape);
    }

    /// <summary>What a shot gives to see and hear besides the ball: the calls, the shadows, the kicker's run-up, the stands.</summary>
    private static void BuildShotEffects(MainSceneParts parts, SceneObject screen, PenaltyWorld world, PenaltyHud hud, PenaltyStage stage, SoundLoader sounds)
    {
        var saveSound = sounds.Source(screen, "sounds/save.wav", SoundGroups.Effects, 0.9f);
        screen.Add<BallNotReadyCue>(c => (c.Stage, c.Cue) = (stage, hud.WaitForBall));
        screen.Add<ShotFeedback>(f =>
        {
            f.Stage = stage;
            f.Banner = hud.Banner;
            f.ShortSwipeHint = hud.ShortSwipe;
            f.SaveSound = saveSound;
            f.KeeperMoves = world.Keeper.Animation;
            f.Gloves = [.. world.Keeper.Object.FindAllInChildren<MeshShape>().Where(m => m.Object.Name.StartsWith("glove-", StringComparison.Ordinal))];
        });
        var scene = parts.Scene;
        BuildShadow(scene, world.Root, "ball-shadow", new Vector2(0.3f, 0.3f), BallRadius, () => stage.Manager?.CurrentBall is { IsDestroyed: false } b ? b.FindChild("ball") : null);
        var keeperHips = world.Keeper.Object.FindChild("hips");
        BuildShadow(scene, world.Root, "keeper-shadow", new Vector2(0.9f, 0.7f), 0.85f, () => keeperHips);
        var kickerHips = world.Kicker.Object.FindChild("hips");
        BuildShadow(scene, world.Root, "kicker-shadow", new Vector2(0.7f, 0.6f), 0.85f, () => kickerHips);
        screen.Add<KickerRunUp>(k => (k.Stage, k.Kicker) = (stage, world.Kicker));

        var ambience = sounds.Source(screen, "sounds/crowd-ambience.wav", SoundGroups.Crowd, 0.3f);
        ambience.Loop = true;
        var groan = sounds.Source(screen, "sounds/groan.wav", SoundGroups.Crowd, 0.55f);
        var settings = parts.Settings;
        screen.Add<CrowdCheer>(c =>
        {
            c.Stage = stage;
            c.Ambience = ambience;
            c.GroanSound = groan;
            c.StayStill = () => settings.Player.Current.ReducedMotion;
            c.Crowds = [.. world.Stadium.FindAllInChildren<Crowd>()];
        });
    }
}
