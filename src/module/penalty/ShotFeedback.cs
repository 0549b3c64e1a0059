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
    public PenaltyStage? stage;
    public Label? banner;
    public Label? shortSwipeHint;
    public SoundSource? saveSound;
    public MeshShape[] gloves = [];

    /// <summary>The keeper's animation controller, told "Save" so he celebrates on his way back.</summary>
    public Cancha.Platform.Animation.AnimationController? keeperMoves;

    public float bannerSeconds = 1.6f;
    public float hintSeconds = 2.5f;

    /// <summary>A swipe shorter than this (screen pixels) is a tap, not a try.</summary>
    public float tapPixels = 12f;

    private static readonly Color GoalColour = Color.FromArgb(255, 255, 214, 90);
    private static readonly Color SaveColour = Color.FromArgb(255, 120, 220, 255);
    private static readonly Color Lit = Color.FromArgb(255, 255, 214, 90);

    private SceneObject? ballSeen;
    private bool saveShown;
    private int goalsSeen;
    private BallManager? managerSeen;
    private float bannerLeft;
    private float hintLeft;
    private float glowLeft;
    private Vector2? pressedAt;
    private Color[] gloveColours = [];

    public override void OnStarted() => gloveColours = gloves.Select(g => g.Color).ToArray();

    public override void OnFrame()
    {
        var manager = stage?.manager;
        if (manager != managerSeen)
        {
            managerSeen = manager;
            goalsSeen = manager?.score ?? 0;
        }
        if (manager is null)
        {
            return;
        }
        var ball = manager.currentBall is { IsDestroyed: false } b ? b : null;
        if (ball != ballSeen)
        {
            ballSeen = ball;
            saveShown = false;
        }
        if (manager.score > goalsSeen)
        {
            goalsSeen = manager.score;
            Show(T("¡GOL!"), GoalColour);
        }
        else if (!saveShown && !manager.scored && ball?.FindInChildren<BallFlight>() is { TouchedKeeper: true })
        {
            saveShown = true;
            saveSound?.Play();
            Show(T("¡Atajada!"), SaveColour);
            glowLeft = 0.6f;
            SetGloves(Lit);
            keeperMoves?.Fire("Save");
        }
        if (stage is not { IsPaused: true })
        {
            WatchSwipe(manager, ball);
        }
        Tick();
    }

    private void WatchSwipe(BallManager manager, SceneObject? ball)
    {
        var p = ShotPointer.Read(Runtime);
        var shot = ball?.FindInChildren<Shoot>();
        if (p.Pressed && manager.gameRunning && shot is { _shooted: false })
        {
            pressedAt = p.Position;
        }
        else if (p.Released && pressedAt is { } from)
        {
            pressedAt = null;
            var moved = Vector2.Distance(from, p.Position);
            if (manager.gameRunning && shot is { _shooted: false } && moved >= tapPixels && shortSwipeHint is not null)
            {
                shortSwipeHint.Object.SetActive(true);
                hintLeft = hintSeconds;
            }
        }
        if (shot is { _shooted: true } && hintLeft > 0)
        {
            hintLeft = 0;
            shortSwipeHint?.Object.SetActive(false);
        }
    }

    private void Show(string text, Color colour)
    {
        if (banner is null)
        {
            return;
        }
        banner.Text = text;
        banner.Color = colour;
        banner.Object.SetActive(true);
        bannerLeft = bannerSeconds;
    }

    private void Tick()
    {
        var dt = Clock.DeltaTime;
        if (bannerLeft > 0)
        {
            bannerLeft -= dt;
            if (banner is not null)
            {
                // a quick swell, then it holds; with reduced motion it stands at its size
                var age = bannerSeconds - bannerLeft;
                banner.FontSize = Runtime.Settings().Player.Current.ReducedMotion ? 72 : 72 * MathF.Min(1.25f, 0.8f + (age * 2.5f));
                if (bannerLeft <= 0)
                {
                    banner.Object.SetActive(false);
                }
            }
        }
        if (hintLeft > 0)
        {
            hintLeft -= dt;
            if (hintLeft <= 0)
            {
                shortSwipeHint?.Object.SetActive(false);
            }
        }
        if (glowLeft > 0)
        {
            glowLeft -= dt;
            if (glowLeft <= 0)
            {
                for (var i = 0; i < gloves.Length; i++)
                {
                    gloves[i].Color = gloveColours[i];
                }
            }
        }
    }

    private void SetGloves(Color c)
    {
        foreach (var g in gloves)
        {
            g.Color = c;
        }
    }

    public override void OnDisabled()
    {
        bannerLeft = hintLeft = 0;
        banner?.Object.SetActive(false);
        shortSwipeHint?.Object.SetActive(false);
    }
}
