/*
 * Watches the stage's match manager, its current ball and the pointer every frame, and turns
 * changes into banners, sound, glove glow and a hint. Nothing notifies it: OnFrame compares the
 * score, ball and manager with the values it last saw, so each change is reported once. Show,
 * SetGloves and WatchSwipe start effects with a countdown in seconds, and Tick runs the countdowns
 * and undoes each effect when its time is up.
 */
using System.Drawing;
using System.Numerics;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Penalty;

/// <summary>
/// What the player sees and hears of a shot besides the ball: "¡GOL!" on a goal, "¡Atajada!", a sound and the
/// keeper's gloves lighting up on a save, and a hint after a swipe too short to kick the ball.
/// </summary>
public sealed class ShotFeedback : Component
{
    public PenaltyStage? Stage { get; set; }
    public Label? Banner { get; set; }
    public Label? ShortSwipeHint { get; set; }
    public SoundSource? SaveSound { get; set; }
    public MeshShape[] Gloves { get; set; } = [];

    /// <summary>The keeper's animation controller, told "Save" so he celebrates on his way back.</summary>
    public Cancha.Platform.Animation.AnimationController? KeeperMoves { get; set; }

    public float BannerSeconds { get; set; } = 1.6f;
    public float HintSeconds { get; set; } = 2.5f;

    /// <summary>A swipe shorter than this (screen pixels) is a tap, not a try.</summary>
    public float TapPixels { get; set; } = 12f;

    private static readonly Color GoalColour = Color.FromArgb(255, 255, 214, 90);
    private static readonly Color SaveColour = Color.FromArgb(255, 120, 220, 255);
    private static readonly Color Lit = Color.FromArgb(255, 255, 214, 90);

    /// <summary>
    /// The ball that saveShown belongs to; another ball, or none, clears the flag.
    /// </summary>
    private SceneObject? ballSeen;
    private bool saveShown;
    private int goalsSeen;
    private BallManager? managerSeen;
    /// <summary>
    /// Seconds left for each effect; zero or less means it is not running.
    /// </summary>
    private float bannerLeft;
    private float hintLeft;
    private float glowLeft;
    /// <summary>
    /// Where a press on a ball not yet shot began; null when no such press is being followed.
    /// </summary>
    private Vector2? pressedAt;
    private Color[] gloveColours = [];

    /// <summary>
    /// Colours are stored by index, so Gloves must be filled before this runs and keep its length
    /// and order for Tick to restore them.
    /// </summary>
    public override void OnStarted() => gloveColours = Gloves.Select(g => g.Color).ToArray();

    public override void OnFrame()
    {
        var manager = Stage?.Manager;
        // A new manager brings its own count. If the old match ended at 3 and goalsSeen stayed
        // there, the first three goals of the next match would go unannounced.
        if (manager != managerSeen)
        {
            managerSeen = manager;
            goalsSeen = manager?.Score ?? 0;
        }
        if (manager is null)
        {
            return;
        }
        var ball = manager.CurrentBall is { IsDestroyed: false } b ? b : null;
        if (ball != ballSeen)
        {
            ballSeen = ball;
            saveShown = false;
        }
        // The goal is tested first and without regard to saveShown, so a ball that touches the
        // keeper and still goes in replaces the save banner with the goal one.
        if (manager.Score > goalsSeen)
        {
            goalsSeen = manager.Score;
            Show(T("¡GOL!"), GoalColour);
        }
        else if (!saveShown && !manager.Scored && ball?.FindInChildren<BallFlight>() is { TouchedKeeper: true })
        {
            // TouchedKeeper can hold for many frames; this flag limits the sound and banner to
            // once per ball.
            saveShown = true;
            SaveSound?.Play();
            Show(T("¡Atajada!"), SaveColour);
            glowLeft = 0.6f;
            SetGloves(Lit);
            KeeperMoves?.Fire("Save");
        }
        // Clicks in the pause menu must not count as swipes; the countdowns below are still run.
        if (Stage is not { IsPaused: true })
        {
            WatchSwipe(manager, ball);
        }
        Tick();
    }

    private void WatchSwipe(BallManager manager, SceneObject? ball)
    {
        var p = ShotPointer.Read(Runtime);
        var shot = ball?.FindInChildren<Shoot>();
        if (p.Pressed && manager.IsGameRunning && shot is { ShotTaken: false })
        {
            pressedAt = p.Position;
        }
        else if (p.Released && pressedAt is { } from)
        {
            pressedAt = null;
            var moved = Vector2.Distance(from, p.Position);
            // Distance alone is tested, so with the default a move of 12 pixels or more that left
            // the ball unshot brings up the hint, in whatever direction it went.
            if (manager.IsGameRunning && shot is { ShotTaken: false } && moved >= TapPixels && ShortSwipeHint is not null)
            {
                ShortSwipeHint.Object.SetActive(true);
                hintLeft = HintSeconds;
            }
        }
        // A successful shot takes the hint away at once instead of letting its time run out.
        if (shot is { ShotTaken: true } && hintLeft > 0)
        {
            hintLeft = 0;
            ShortSwipeHint?.Object.SetActive(false);
        }
    }

    private void Show(string text, Color colour)
    {
        if (Banner is null)
        {
            return;
        }
        Banner.Text = text;
        Banner.Color = colour;
        Banner.Object.SetActive(true);
        // A second call restarts the time, so the newest text gets its full duration and swells
        // again.
        bannerLeft = BannerSeconds;
    }

    private void Tick()
    {
        var dt = Clock.DeltaTime;
        // The countdown is tested before it is lowered, so the hiding below happens once, in the
        // frame that crosses zero.
        if (bannerLeft > 0)
        {
            bannerLeft -= dt;
            if (Banner is not null)
            {
                // a quick swell, then it holds; with reduced motion it stands at its size
                var age = BannerSeconds - bannerLeft;
                // The size grows from about 58 to 90, which it reaches after 0.18 seconds, when
                // 0.8 + 0.45 hits the cap of 1.25.
                Banner.FontSize = Runtime.Settings().Player.Current.ReducedMotion ? 72 : 72 * MathF.Min(1.25f, 0.8f + (age * 2.5f));
                if (bannerLeft <= 0)
                {
                    Banner.Object.SetActive(false);
                }
            }
        }
        if (hintLeft > 0)
        {
            hintLeft -= dt;
            if (hintLeft <= 0)
            {
                ShortSwipeHint?.Object.SetActive(false);
            }
        }
        if (glowLeft > 0)
        {
            glowLeft -= dt;
            if (glowLeft <= 0)
            {
                for (var i = 0; i < Gloves.Length; i++)
                {
                    // Each glove gets back its own colour, as they need not have been alike before
                    // SetGloves painted them the same.
                    Gloves[i].Color = gloveColours[i];
                }
            }
        }
    }

    private void SetGloves(Color c)
    {
        foreach (var g in Gloves)
        {
            g.Color = c;
        }
    }

    public override void OnDisabled()
    {
        // The countdowns are cleared along with the labels, so no leftover time carries on when
        // the component is enabled again.
        bannerLeft = hintLeft = 0;
        Banner?.Object.SetActive(false);
        ShortSwipeHint?.Object.SetActive(false);
    }
}
