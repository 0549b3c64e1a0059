using System.Numerics;
using Cancha.Module.Scenes;
using Cancha.Platform.Core;
using Cancha.Platform.Input;
using Cancha.Platform.UI;

namespace Cancha.Module.Penalty;

/// <summary>
/// A shot without a swipe: the arrows (or the gamepad's stick) move a marker over the goal, holding Space (or A)
/// fills the power bar, and letting go makes the swipe a finger would make for that point, handed to the same shot
/// controller as the pointer's; while the ball can still be steered the arrows steer it as a finger's moves would.
/// Power sets the height: at the bar's mark the ball goes at the marker, below it lower, above it higher.
/// </summary>
public sealed class KeyboardShot : Component
{
    public PenaltyStage? Stage { get; set; }
    public PenaltyMatch? Match { get; set; }

    /// <summary>The marker on the goal; shown once the keyboard aims in a match.</summary>
    public SceneObject? Marker { get; set; }

    public Slider? PowerBar { get; set; }

    /// <summary>The swipe hint, and the keyboard's line that shows with it.</summary>
    public SceneObject? Hint { get; set; }
    public SceneObject? KeyboardHint { get; set; }

    /// <summary>Seconds of Space to fill the bar.</summary>
    public float FillSeconds { get; set; } = 1.1f;

    /// <summary>The power at which the ball goes at the marker.</summary>
    public const float MarkPower = 0.8f;

    /// <summary>Metres a second the marker moves.</summary>
    public float AimSpeed { get; set; } = 3.2f;

    /// <summary>Screen pixels a second the virtual finger moves while steering.</summary>
    public float SteerSpeed { get; set; } = 900f;

    /// <summary>How long the virtual finger stays down after the launch (the shot ends control by itself before).</summary>
    public float HoldSeconds { get; set; } = 0.45f;

    private const float Gravity = 9.81f;

    private enum Phase
    {
        Aiming,
        Charging,
        Pressing,
        Launching,
        Steering,
        Lifting,
    }

    private Phase phase;
    private Vector2 aim = new(0, 1.2f);
    private float power;
    private Vector2 finger;
    private Vector2 launchSwipe;
    private float held;
    private bool used;

    /// <summary>Where the marker is, on the goal line: x across (the shooter's right positive), y up, in metres.</summary>
    public Vector2 Aim => aim;



    private Shoot? ReadyShot => Stage?.Manager is { IsGameRunning: true } m && m.CurrentBall is { IsDestroyed: false } b && b.FindInChildren<Shoot>() is { } s && s.IsActive ? s : null;

    private bool Playing => Stage is { IsPaused: false } && Stage.Manager is { IsGameRunning: true } && Match is not { IsReplaying: true };

    public override void OnDisabled()
    {
        Cancel();
        if (Runtime.Ui.ArrowKeysOwner == Object)
        {
            Runtime.Ui.ArrowKeysOwner = null;
        }
    }

    public override void OnFrame()
    {
        // while a match runs, the arrows and Space are the shot's, not the focus's
        Runtime.Ui.ArrowKeysOwner = Playing ? Object : null;
        if (!Playing)
        {
            Cancel();
            used = false;
        }
        Marker?.SetActive(used && Playing && phase is Phase.Aiming or Phase.Charging && ReadyShot is { } s && !s.HasShot());
        PowerBar?.Object.Parent?.SetActive(used && Playing && phase == Phase.Charging);
        KeyboardHint?.SetActive(Hint is { ActiveSelf: true });
        if (PowerBar is not null)
        {
            PowerBar.Value = power;
        }
    }

    // the swipe for the next frame is decided after this one, so every reader of the frame sees the same sample
    public override void OnAfterFrame()
    {
        var pointer = ShotPointer.Of(Runtime);
        if (!Playing)
        {
            pointer.Keyboard = null;
            return;
        }
        var input = Runtime.Input;
        var dt = Clock.DeltaTime;
        var arrows = Arrows(input);
        switch (phase)
        {
            case Phase.Aiming:
            case Phase.Charging:
                pointer.Keyboard = null;
                if (arrows != Vector2.Zero || input.KeyPressed(Key.Space))
                {
                    used = true;
                }
                MoveAim(arrows, dt);
                if (phase == Phase.Aiming && input.KeyPressed(Key.Space) && ReadyShot is { } ready && !ready.HasShot())
                {
                    phase = Phase.Charging;
                    power = 0;
                }
                else if (phase == Phase.Charging)
                {
                    power = Math.Min(1f, power + (dt / FillSeconds));
                    if (!input.KeyHeld(Key.Space))
                    {
                        Launch();
                    }
                }
                break;
            case Phase.Pressing:
                // the finger goes down on the ball's side of the screen; the swipe follows next frame
                pointer.Keyboard = Sample(pressed: true, held: true, released: false);
                phase = Phase.Launching;
                break;
            case Phase.Launching:
                finger += launchSwipe;
                pointer.Keyboard = Sample(pressed: false, held: true, released: false);
                phase = Phase.Steering;
                held = 0;
                break;
            case Phase.Steering:
                held += dt;
                finger += new Vector2(arrows.X, arrows.Y) * SteerSpeed * dt;
                if (held >= HoldSeconds)
                {
                    pointer.Keyboard = Sample(pressed: false, held: false, released: true);
                    phase = Phase.Lifting;
                }
                else
                {
                    pointer.Keyboard = Sample(pressed: false, held: true, released: false);
                }
                break;
            case Phase.Lifting:
                pointer.Keyboard = null;
                phase = Phase.Aiming;
                power = 0;
                break;
        }
    }

    private void MoveAim(Vector2 arrows, float dt)
    {
        const float r = PenaltyScreen.BallRadius;
        var half = (PenaltyScreen.GoalWidth / 2) - (2 * r);
        aim += arrows * AimSpeed * dt;
        aim = new Vector2(Math.Clamp(aim.X, -half, half), Math.Clamp(aim.Y, 2 * r, PenaltyScreen.GoalHeight - (2 * r)));
        if (Marker is not null)
        {
            Marker.LocalPosition = new Vector3(aim.X, aim.Y, -0.02f);
        }
    }

    /// <summary>The swipe a finger makes to send the ball at the marker's column, at the height the power gives.</summary>
    private void Launch()
    {
        var shot = ReadyShot;
        if (shot?.Ball is not { } body || shot.HasShot())
        {
            Cancel();
            return;
        }
        var start = body.Object.Position;
        var t = MathF.Max(0.05f, -start.Z / MathF.Max(1f, shot.ZVelocity));
        var height = MathF.Max(PenaltyScreen.BallRadius, aim.Y * (power / MarkPower));
        var vx = (aim.X - start.X) / t;
        var vy = ((height - start.Y) / t) + (Gravity * t / 2);
        var p = ShotPointer.Read(Runtime);
        var factorX = shot.FactorLeftRight * shot.FactorLeftRightMultiply;
        var swipe = new Vector2(factorX == 0 ? 0 : vx / factorX, shot.FactorUp == 0 ? 0 : vy / shot.FactorUp);
        // a swipe too short to kick is no shot: lengthen it upward
        if (swipe.Length() < shot.MinDistance * 1.1f)
        {
            swipe.Y = MathF.Sqrt(MathF.Max(0, (shot.MinDistance * shot.MinDistance * 1.21f) - (swipe.X * swipe.X)));
        }
        finger = new Vector2(p.ScreenWidth / 2f, p.ScreenHeight * 0.1f);
        launchSwipe = swipe;
        phase = Phase.Pressing;
        Log.Info($"penalty: keyboard shot at ({aim.X:0.00}, {aim.Y:0.00}) m, power {power:0.00}");
    }

    private PointerSample Sample(bool pressed, bool held, bool released)
    {
        var live = PointerSample.Of(Runtime.Input);
        return new PointerSample(pressed, held, released, finger, live.ScreenWidth, live.ScreenHeight);
    }

    private void Cancel()
    {
        phase = Phase.Aiming;
        power = 0;
        if (Runtime.Services.Find<ShotPointer>() is { } p)
        {
            p.Keyboard = null;
        }
    }

    /// <summary>The arrows held: x right, y up.</summary>
    private static Vector2 Arrows(InputState input) => new(
        (input.KeyHeld(Key.Right) ? 1 : 0) - (input.KeyHeld(Key.Left) ? 1 : 0),
        (input.KeyHeld(Key.Up) ? 1 : 0) - (input.KeyHeld(Key.Down) ? 1 : 0));
}
