using System.Drawing;
using System.Numerics;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;
using Cancha.Platform.UI;

namespace Cancha.Module.Penalty;

/// <summary>
/// On the ball: a short trail of fading balls behind it while it flies, and whether it touched the keeper
/// (any collider under <see cref="keeperName"/>).
/// </summary>
public sealed class BallFlight : Component
{
    public string keeperName = "keeper";
    public int trailLength = 7;

    /// <summary>Below this speed (m/s) the ball leaves no trail.</summary>
    public float trailSpeed = 6f;

    private readonly List<SceneObject> trail = new();
    private readonly Queue<Vector3> past = new();

    /// <summary>The ball met the keeper since it was placed.</summary>
    public bool TouchedKeeper { get; private set; }

    private RigidBody? body;

    public override void OnStarted()
    {
        body = Object.Find<RigidBody>();
        // beside the ball copy, under the spot: the trail hides with the pitch
        var parent = Object.Parent?.Parent ?? Object.Parent;
        for (var i = 0; i < trailLength; i++)
        {
            var o = Runtime.CreateObject(Object.Name + "-trail-" + i, parent);
            var fade = 1f - ((i + 1f) / (trailLength + 1f));
            o.Add<MeshShape>(m =>
            {
                m.Kind = ShapeKind.Sphere;
                m.Size = new Vector3(0.2f * (0.4f + (0.6f * fade)));
                m.Color = Color.FromArgb((int)(160 * fade), 255, 255, 255);
            });
            o.SetActive(false);
            trail.Add(o);
        }
    }

    public override void OnFrame()
    {
        var flying = body is { IsKinematic: false } b && b.Velocity.Length() > trailSpeed;
        if (!flying)
        {
            past.Clear();
        }
        else
        {
            past.Enqueue(Object.Position);
            while (past.Count > trail.Count + 1)
            {
                past.Dequeue();
            }
        }
        // the newest position is the ball itself; the trail takes the ones before it, newest first
        var points = past.Reverse().Skip(1).ToList();
        for (var i = 0; i < trail.Count; i++)
        {
            var shown = i < points.Count;
            trail[i].SetActive(shown);
            if (shown)
            {
                trail[i].Position = points[i];
            }
        }
    }

    public override void OnContactBegin(Contact contact)
    {
        for (var o = contact.Other; o is not null; o = o.Parent)
        {
            if (o.Name == keeperName)
            {
                TouchedKeeper = true;
                return;
            }
        }
    }

    public override void OnDestroyed()
    {
        foreach (var o in trail)
        {
            Runtime.Destroy(o);
        }
        trail.Clear();
    }
}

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
            Show("¡GOL!", GoalColour);
        }
        else if (!saveShown && !manager.scored && ball?.FindInChildren<BallFlight>() is { TouchedKeeper: true })
        {
            saveShown = true;
            saveSound?.Play();
            Show("¡Atajada!", SaveColour);
            glowLeft = 0.6f;
            SetGloves(Lit);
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
                // a quick swell, then it holds
                var age = bannerSeconds - bannerLeft;
                banner.FontSize = 72 * MathF.Min(1.25f, 0.8f + (age * 2.5f));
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
