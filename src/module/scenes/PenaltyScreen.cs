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

    private static readonly Color Grass = Color.FromArgb(255, 46, 128, 58);
    private static readonly Color GrassDark = Color.FromArgb(255, 40, 114, 51);
    private static readonly Color Chalk = Color.FromArgb(255, 236, 240, 236);
    private static readonly Color Gold = Color.FromArgb(255, 255, 214, 90);

    // where the mown stripes meet along the pitch (z), from its near end to its far end
    private static readonly float[] StripeEdges = [-34, -30, -24.5f, -19, -13.5f, -8, -2.5f, 3, 8.5f, 18];

    public static void Build(MainSceneParts parts)
    {
        var scene = parts.Scene;
        var rt = scene.Runtime;
        var sounds = new SoundLoader(parts.Assets, rt);

        var world = scene.Create("penalty-world");
        BuildPitch(scene, world);
        var trigger = BuildGoal(scene, world);
        var stadium = PenaltyStadium.Build(scene, world);
        // the pitch, its lines, the goal frame and the net never move: the renderer builds them once
        foreach (var shape in world.FindAllInChildren<MeshShape>())
        {
            shape.IsStatic = true;
        }
        var keeper = BuildKeeper(scene, world);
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
        screen.CreateLabel("penalty-timer-caption", "Tiempo", new Vector2(0, -26), new Vector2(200, 28), 20, anchor: new Vector2(0.5f, 1));
        var timer = screen.CreateLabel("penalty-timer", "30", new Vector2(0, -66), new Vector2(200, 56), 50, anchor: new Vector2(0.5f, 1));
        // the counts sit below the top-right corner, where the home's AR switch shows
        screen.CreateLabel("penalty-goals-caption", "Goles", new Vector2(-190, -96), new Vector2(140, 28), 20, anchor: new Vector2(1, 1));
        var goals = screen.CreateLabel("penalty-goals", "0", new Vector2(-190, -136), new Vector2(140, 50), 44, Gold, anchor: new Vector2(1, 1));
        screen.CreateLabel("penalty-shots-caption", "Tiros", new Vector2(-60, -96), new Vector2(120, 28), 20, anchor: new Vector2(1, 1));
        var shots = screen.CreateLabel("penalty-shots", "0", new Vector2(-60, -136), new Vector2(120, 50), 44, anchor: new Vector2(1, 1));
        var hint = screen.CreateLabel("penalty-hint", "Desliza hacia arriba para patear; mueve el dedo para dar efecto", new Vector2(0, 40), new Vector2(1000, 34), 24, anchor: new Vector2(0.5f, 0));

        var goalSound = sounds.Source(screen, "sounds/goal.wav");
        var startSound = sounds.Source(screen, "sounds/start-whistle.wav");
        var endSound = sounds.Source(screen, "sounds/end-whistle.wav");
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
        var saveSound = sounds.Source(screen, "sounds/save.wav");
        screen.Add<ShotFeedback>(f =>
        {
            f.stage = stage;
            f.banner = banner;
            f.shortSwipeHint = shortSwipe;
            f.saveSound = saveSound;
            f.keeperMoves = keeper.anim;
            f.gloves = [.. keeper.Object.FindAllInChildren<MeshShape>().Where(m => m.Object.Name.StartsWith("glove-", StringComparison.Ordinal))];
        });

        screen.Add<CrowdCheer>(c =>
        {
            c.stage = stage;
            c.crowds = [.. stadium.FindAllInChildren<Crowd>()];
        });

        // the world shows with the screen; until then it has no bodies and draws nothing
        world.SetActive(false);

        if (parts.Settings.StartScreen == "penalty" || !string.IsNullOrEmpty(parts.Settings.ReplayPath) || parts.Settings.ReplayRecording is not null)
        {
            scene.Create("penalty-opener").Add<ShowScreenAtStart>(o => o.screen = "penalty");
        }
    }

    private static void BuildPitch(Scene scene, SceneObject world)
    {
        var ground = scene.Create("pitch", world);
        ground.LocalPosition = new Vector3(0, -0.1f, -8);
        ground.Add<BoxCollider>(c =>
        {
            c.Size = new Vector3(44, 0.2f, 52);
            c.Friction = 0.6f;
            c.Restitution = 0.3f;
        });
        // the grass in mown stripes across the pitch, side by side rather than laid over one another, since a
        // software renderer pays for every pixel each time it is covered; and flat, since from above only its top
        // shows (the chalk keeps its few millimetres, whose sides show as a thin edge)
        for (var i = 0; i + 1 < StripeEdges.Length; i++)
        {
            var (near, far) = (StripeEdges[i], StripeEdges[i + 1]);
            Flat(scene, world, "pitch-stripe-" + i, new Vector3(0, 0, (near + far) / 2), 44, far - near, i % 2 == 0 ? Grass : GrassDark);
        }
        const float line = 0.12f;
        const float y = 0.003f;
        Box(scene, world, "goal-line", new Vector3(0, y, 0), new Vector3(40.3f, 0.004f, line), Chalk);
        // goal area (5.5 m) and penalty area (16.5 m)
        Rectangle(scene, world, "goal-area", 18.32f, 5.5f, y, line);
        Rectangle(scene, world, "penalty-area", 40.32f, 16.5f, y, line);
        var spot = scene.Create("penalty-spot", world);
        spot.LocalPosition = new Vector3(0, y, SpotPosition.Z);
        spot.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Cylinder;
            m.Size = new Vector3(0.22f, 0.004f, 0.22f);
            m.Color = Chalk;
        });
    }

    /// <summary>Three chalk lines of an area in front of the goal: two sides and the front.</summary>
    private static void Rectangle(Scene scene, SceneObject world, string name, float width, float depth, float y, float line)
    {
        Box(scene, world, name + "-front", new Vector3(0, y, -depth), new Vector3(width, 0.004f, line), Chalk);
        Box(scene, world, name + "-left", new Vector3(-width / 2, y, -depth / 2), new Vector3(line, 0.004f, depth), Chalk);
        Box(scene, world, name + "-right", new Vector3(width / 2, y, -depth / 2), new Vector3(line, 0.004f, depth), Chalk);
    }

    /// <summary>Posts, crossbar, net (drawn as grids, stopped by boxes behind them) and the goal trigger.</summary>
    private static OnCollision BuildGoal(Scene scene, SceneObject world)
    {
        var goal = scene.Create("goal", world);
        var half = GoalWidth / 2 + PostSize / 2;
        foreach (var (n, x) in new[] { ("post-left", -half), ("post-right", half) })
        {
            var post = Box(scene, goal, n, new Vector3(x, GoalHeight / 2, 0), new Vector3(PostSize, GoalHeight + PostSize, PostSize), Color.White);
            post.Add<BoxCollider>(c =>
            {
                c.Size = new Vector3(PostSize, GoalHeight + PostSize, PostSize);
                c.Restitution = 0.6f;
            });
        }
        var bar = Box(scene, goal, "crossbar", new Vector3(0, GoalHeight + PostSize / 2, 0), new Vector3(GoalWidth + 2 * PostSize, PostSize, PostSize), Color.White);
        bar.Add<BoxCollider>(c =>
        {
            c.Size = new Vector3(GoalWidth + 2 * PostSize, PostSize, PostSize);
            c.Restitution = 0.6f;
        });

        var netColor = Color.FromArgb(200, 235, 235, 235);
        Net(scene, goal, "net-back", new Vector3(0, GoalHeight / 2, GoalDepth), Vector3.Zero, new Vector2(GoalWidth, GoalHeight), 14, netColor,
            new Vector3(0, 0, 0.15f), new Vector3(GoalWidth + 0.6f, GoalHeight + 0.4f, 0.3f));
        Net(scene, goal, "net-left", new Vector3(-half, GoalHeight / 2, GoalDepth / 2), new Vector3(0, 90, 0), new Vector2(GoalDepth, GoalHeight), 5, netColor,
            new Vector3(0, 0, -0.15f), new Vector3(GoalDepth, GoalHeight + 0.4f, 0.3f));
        Net(scene, goal, "net-right", new Vector3(half, GoalHeight / 2, GoalDepth / 2), new Vector3(0, 90, 0), new Vector2(GoalDepth, GoalHeight), 5, netColor,
            new Vector3(0, 0, 0.15f), new Vector3(GoalDepth, GoalHeight + 0.4f, 0.3f));
        Net(scene, goal, "net-roof", new Vector3(0, GoalHeight, GoalDepth / 2), new Vector3(90, 0, 0), new Vector2(GoalWidth, GoalDepth), 14, netColor,
            new Vector3(0, 0, -0.15f), new Vector3(GoalWidth + 0.6f, GoalDepth, 0.3f));

        // the whole ball is over the line once its centre is a radius past it, which is when its front reaches
        // a diameter past the line: there the volume begins. It is deep enough that a ball at full speed is
        // inside it for several physics steps
        var trigger = scene.Create("goal-trigger", goal);
        trigger.LocalPosition = new Vector3(0, (GoalHeight - 0.02f) / 2, BallRadius + GoalDepth / 2);
        trigger.Add<BoxCollider>(c =>
        {
            c.Size = new Vector3(GoalWidth - 0.02f, GoalHeight - 0.02f, GoalDepth - 2 * BallRadius);
            c.IsTrigger = true;
        });
        return trigger.Add<OnCollision>(o => o.tagToTrigger = BallTag);
    }

    private static void Net(Scene scene, SceneObject goal, string name, Vector3 position, Vector3 angles, Vector2 size, int cells, Color color, Vector3 wallOffset, Vector3 wallSize)
    {
        var net = scene.Create(name, goal);
        net.LocalPosition = position;
        net.LocalAngles = angles;
        net.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Grid;
            m.Size = new Vector3(size, 0);
            m.GridCells = cells;
            m.Color = color;
        });
        // a soft wall just behind the net's lines catches the ball
        net.Add<BoxCollider>(c =>
        {
            c.Center = wallOffset;
            c.Size = wallSize;
            c.Restitution = 0.05f;
            c.Friction = 0.9f;
        });
        net.Add<NetCatch>();
    }

    /// <summary>
    /// One ball copy: the aim pivot at the copy's origin, the ball at the pivot's origin with its shot
    /// controller, body and collider, the kick sound player, and the goal effect with its cheer.
    /// </summary>
    private static SceneObject BuildBallTemplate(Runtime rt, SoundLoader sounds)
    {
        var pivot = rt.CreateTemplate("ball-pivot");
        var ball = rt.CreateTemplate("ball");
        ball.SetParent(pivot, keepWorldPose: false);
        ball.Tag = BallTag;
        ball.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Sphere;
            m.Size = new Vector3(2 * BallRadius);
            m.Color = Color.White;
        });
        // a band so the spin shows
        var band = rt.CreateTemplate("ball-band");
        band.SetParent(ball, keepWorldPose: false);
        band.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Cylinder;
            m.Size = new Vector3(2 * BallRadius + 0.004f, 0.05f, 2 * BallRadius + 0.004f);
            m.Color = Color.FromArgb(255, 20, 60, 150);
        });
        var body = ball.Add<RigidBody>(b =>
        {
            b.Mass = 0.43f;
            b.Restitution = 0.55f;
            b.Friction = 0.4f;
            b.LinearDrag = 0.08f;
            b.AngularDrag = 0.6f;
        });
        ball.Add<SphereCollider>(c => c.Radius = BallRadius);
        ball.Add<BallFlight>();

        var kick = rt.CreateTemplate("kick-sound");
        kick.SetParent(ball, keepWorldPose: false);
        sounds.Source(kick, "sounds/kick.wav");
        var kickPlayer = kick.Add<ScriptOnlyToPlayASound>();

        var effect = rt.CreateTemplate("goal-effect");
        effect.SetParent(ball, keepWorldPose: false);
        var particles = effect.Add<ParticleEffect>(p =>
        {
            p.Burst = 160;
            p.Rate = 90;
            p.Duration = 0.8f;
            p.Lifetime = 1.4f;
            p.Speed = 5.5f;
            p.Spread = 0.9f;
            p.Size = 0.07f;
        });
        sounds.Source(effect, "sounds/cheer.wav");
        effect.Add<ScriptOnlyToPlayASound>();

        ball.Add<Shoot>(s =>
        {
            s._ball = body;
            s.playSound = kickPlayer;
            s.particle = particles;
            // steering works over the first seven metres and for a third of a second at most
            s._ballControlLimit = 4f;
            s._maxTimeToControll = 0.35f;
        });
        return pivot;
    }

    /// <summary>A flat piece of the pitch's surface at its height, <paramref name="width"/> across (x) and <paramref name="depth"/> along it (z).</summary>
    private static void Flat(Scene scene, SceneObject parent, string name, Vector3 position, float width, float depth, Color color)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = position;
        o.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Plane;
            m.Size = new Vector3(width, 0, depth);
            m.Color = color;
        });
    }

    private static SceneObject Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = scene.Create(name, parent);
        o.LocalPosition = position;
        o.Add<MeshShape>(m =>
        {
            m.Kind = ShapeKind.Box;
            m.Size = size;
            m.Color = color;
        });
        return o;
    }

    /// <summary>Makes sound sources from the shipped WAV files; a missing or broken file leaves a silent source and a line in the log.</summary>
    private sealed class SoundLoader(AssetCache assets, Runtime rt)
    {
        private readonly Dictionary<string, SoundClip?> clips = new(StringComparer.Ordinal);

        public SoundSource Source(SceneObject o, string path)
        {
            var clip = Clip(path);
            return o.Add<SoundSource>(s => s.Clip = clip);
        }

        private SoundClip? Clip(string path)
        {
            if (clips.TryGetValue(path, out var c))
            {
                return c;
            }
            var bytes = assets.Get(path);
            if (bytes is null)
            {
                rt.Log.Error($"sound file {path} is missing from {assets.Folder}; that sound stays silent");
            }
            else
            {
                try
                {
                    c = SoundClip.FromWav(Path.GetFileNameWithoutExtension(path), bytes);
                }
                catch (InvalidDataException ex)
                {
                    rt.Log.Error($"sound file {path} cannot be read: {ex.Message}; that sound stays silent");
                }
            }
            clips[path] = c;
            return c;
        }
    }
}
