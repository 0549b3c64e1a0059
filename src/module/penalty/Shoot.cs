/*
 * Turns pointer samples into one ball's launch, steering and forward speed. OnCreated checks the
 * template and freezes the ball, and OnStarted sizes the swipe factors to the screen and has Reset
 * aim the ball's parent. Each frame OnFrame passes the ShotPointer sample to MouseBegin, MouseMove
 * or MouseEnd: the first long enough upward move launches, later moves steer, and release or
 * timeout ends control and then touch. Speeds are computed in the parent's frame (aim space) and
 * turned to world space before they reach the body.
 */
using System.Collections;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;
using Cancha.Platform.Routines;

namespace Cancha.Module.Penalty;

/// <summary>
/// The swipe shot of one ball copy: an upward swipe launches the ball, moves while the pointer stays down steer
/// it, and the forward speed is held while the shot is under control. The copy is placed and aimed when it starts.
/// </summary>
public class Shoot : Component
{
    // settings, from the ball template
    public RigidBody? Ball { get; set; }
    public SoundTrigger? PlaySound { get; set; }

    /// <summary>The goal effect; only the match manager touches it.</summary>
    public ParticleEffect? Particle { get; set; }

    /// <summary>
    /// Upward speed per pixel of swipe: 300 pixels give 3.6.
    /// </summary>
    public float FactorUp { get; set; } = 0.012f;

    /// <summary>The 32-bit float just below 15.04.</summary>
    public float FactorLeftRightConstant { get; set; } = 15.039999f;

    public float FactorLeftRightMultiply { get; set; } = 2.8f;
    /// <summary>
    /// Steering works only while this object's world z is below minus this value.
    /// </summary>
    public float BallControlLimit { get; set; }
    public float MaxTimeToControl { get; set; }
    /// <summary>
    /// Forward speed in aim space. Reset overwrites it, so this default lasts only until then.
    /// </summary>
    public float ZVelocity { get; set; } = 34f;
    public float SpeedMin { get; set; } = 24f;
    public float SpeedMax { get; set; } = 36f;
    public float DistanceMinZ { get; set; } = -14f;
    public float DistanceMaxZ { get; set; } = -14f;
    public float DistanceMinX { get; set; }
    public float DistanceMaxX { get; set; }

    // state
    public float MinDistance { get; set; }
    public float FactorLeftRight { get; set; }
    public float ScreenWidth { get; set; }
    public float ScreenHeight { get; set; }
    public Vector3 BeginPosition { get; set; }
    public Vector3 PreviousPosition { get; set; }
    public Vector3 CurrentPosition { get; set; }
    /// <summary>
    /// True from launch until control ends; while it is set, moves steer instead of launching and
    /// OnFrame holds the forward speed.
    /// </summary>
    public bool IsShoot { get; set; }
    /// <summary>
    /// Set at launch and kept when control ends, unlike IsShoot; ShotFeedback reads it to tell
    /// whether this ball was kicked.
    /// </summary>
    public bool ShotTaken { get; set; }
    public bool TouchEnabled { get; set; }
    public SceneObject? CachedPose { get; set; }
    public SceneObject? BallParent { get; set; }
    public float Timer { get; set; }
    private float ballPositionX;
    private float ballPositionZ = -22f;
    public bool IsShooting { get; set; }
    public bool CanControlBall { get; set; }

    /// <summary>The template had what a shot needs (a ball with a parent); otherwise the shot stays off.</summary>
    private bool usable;

    public float BallPositionX
    {
        get => ballPositionX;
        set => ballPositionX = value;
    }

    public float BallPositionZ
    {
        get => ballPositionZ;
        set => ballPositionZ = value;
    }

    public override void OnCreated()
    {
        Timer = 0;
        CachedPose = Object;
        IsShooting = true;
        BallParent = Ball?.Object.Parent;
        // Replaces any range set earlier with a single point, x 0 and z -14, so Reset() aims from
        // there unless the range is changed afterwards.
        DistanceMinZ = -14f;
        DistanceMaxZ = -14f;
        DistanceMinX = 0;
        DistanceMaxX = 0;
        usable = Ball is not null && BallParent is not null;
        if (!usable)
        {
            Log.Error($"Shoot on '{Object.Name}': the ball template has no {(Ball is null ? "ball rigid body" : "parent object for the ball")}; this ball cannot be shot");
            return;
        }
        Ball!.IsKinematic = true;
    }

    /// <summary>
    /// Goal and miss are treated alike here; only an override can tell them apart by isGoal.
    /// </summary>
    public virtual void GoalEvent(bool isGoal)
    {
        IsShooting = false;
        CanControlBall = false;
    }

    public override void OnStarted()
    {
        TouchEnabled = true;
        // Both steps affect how the ball's flight is simulated, so changing them can move a
        // recorded ball and calls for a higher PenaltyRules.Version.
        Clock.MaxFrameStep = 0.2f;
        Clock.PhysicsStep = 0.008f;
        CalculateFactors();
        if (usable)
        {
            Reset();
        }
    }

    public override void OnFrame()
    {
        if (!TouchEnabled || !usable)
        {
            return;
        }
        var p = ShotPointer.Read(Runtime);
        var position = new Vector3(p.Position.X, p.Position.Y, 0);
        if (p.Pressed)
        {
            if (p.Released && !p.Held)
            {
                // pressed, moved and let go between two frames: the swipe from where it went down to where it
                // came up
                MouseBegin(PressedAt(position));
                MouseMove(position);
                MouseEnd();
            }
            else
            {
                MouseBegin(position);
            }
        }
        else if (p.Held)
        {
            MouseMove(position);
        }
        else if (p.Released)
        {
            MouseEnd();
        }

        // A swipe released in this same frame has already cleared IsShoot, so its forward speed is
        // not held. Otherwise only the aim-space z is overwritten, leaving sideways and vertical
        // speed to physics and steering, until Timer has passed MaxTimeToControl.
        if (TouchEnabled && IsShoot)
        {
            var v = ToAim(Ball!.Velocity);
            v.Z = ZVelocity;
            Ball.Velocity = ToWorld(v);
            if (Timer <= MaxTimeToControl)
            {
                Timer += Clock.DeltaTime;
            }
            else
            {
                EndControl();
            }
        }
    }

    public override void OnAfterFrame()
    {
        // The size comes from the same sample source as the swipe, so a replay recorded on another
        // screen height rescales the factors too. New factors apply from the next frame's moves.
        if (ShotPointer.Read(Runtime).ScreenHeight != ScreenHeight)
        {
            CalculateFactors();
        }
    }

    /// <summary>Where this frame's press went down (screen pixels, y up), from the live input's events; a replayed frame knows only <paramref name="fallback"/>.</summary>
    private Vector3 PressedAt(Vector3 fallback)
    {
        if (Runtime.Services.Find<ShotPointer>()?.Replayed is not null)
        {
            return fallback;
        }
        foreach (var e in Runtime.Input.Events)
        {
            if (e.Kind == Platform.Input.InputEventKind.ButtonDown && e.Button == Platform.Input.MouseButton.Left)
            {
                // Event positions count y from the top, samples from the bottom: on a screen 1000
                // high, an event at y 200 becomes 800.
                return new Vector3(e.Position.X, Runtime.Input.ScreenHeight - e.Position.Y, 0);
            }
        }
        // Without such an event the swipe starts and ends at one point, so MouseMove ignores it
        // and nothing is launched.
        return fallback;
    }

    public void CalculateFactors()
    {
        var p = ShotPointer.Read(Runtime);
        ScreenHeight = p.ScreenHeight;
        ScreenWidth = p.ScreenWidth;
        // The shortest swipe that launches grows with the screen: 200 pixels at a height of 1920.
        // Dividing by the width below makes the same fraction of the screen give the same sideways
        // speed.
        MinDistance = ScreenHeight * 100f / 960f;
        FactorLeftRight = FactorLeftRightConstant / ScreenWidth;
    }

    public void EnableTouch() => TouchEnabled = true;

    public void DisableTouch() => StartRoutine(DisableTouchAfterShot());

    public bool HasShot() => ShotTaken;

    public void MouseBegin(Vector3 position)
    {
        BeginPosition = position;
        PreviousPosition = position;
        CurrentPosition = position;
        // The body is released at the press, before it is known whether a launch follows, so that
        // the velocity set in TryLaunch acts on a moving body.
        Ball!.IsKinematic = false;
    }

    public void MouseMove(Vector3 position)
    {
        // A pointer held still is no move, so PreviousPosition keeps the start of the last real
        // one.
        if ((position - CurrentPosition).LengthSquared() < 1e-10f)
        {
            return;
        }
        PreviousPosition = CurrentPosition;
        CurrentPosition = position;
        var d = position - BeginPosition;
        if (IsShoot)
        {
            Steer();
        }
        else
        {
            TryLaunch(d);
        }
    }

    /// <summary>
    /// Before a launch this does nothing, so touch stays on and the player can swipe again after a
    /// failed try.
    /// </summary>
    public void MouseEnd()
    {
        if (IsShoot)
        {
            EndControl();
        }
    }

    private void TryLaunch(Vector3 d)
    {
        // Length is measured from where the press began, so a slow swipe adds up over several
        // frames until it is long enough.
        if (d.Y <= 0 || d.Length() < MinDistance)
        {
            return;
        }
        IsShoot = true;
        ShotTaken = true;
        var spin = SpinRate();
        PlaySound?.Play();
        FindFirst<GoalKeeperManager>()?.Block();
        FindFirst<BallManager>()?.AddShootScore();
        // On a screen 1080 wide, a swipe 100 right and 300 up gives about 3.9 sideways and 3.6 up.
        // The forward part is ZVelocity however fast the swipe was.
        Ball!.Velocity = ToWorld(new Vector3(d.X * FactorLeftRight * FactorLeftRightMultiply, d.Y * FactorUp, ZVelocity));
        Ball.AngularVelocity = new Vector3(0, spin, 0);
    }

    /// <summary>Spin about the world vertical, from where the world origin lies as seen from the ball.</summary>
    private float SpinRate()
    {
        // The angle is taken from the ball's own z axis: an origin straight ahead gives 0 and no
        // spin, one 45 degrees to the side gives a spin equal to ZVelocity.
        var o = Ball!.Object.InverseTransformPoint(Vector3.Zero);
        var n = o.Length() > 1e-5f ? Vector3.Normalize(o) : Vector3.Zero;
        var a = MathF.Atan2(n.Z, n.X);
        var theta = a * -57.29578f + 90f;
        return ZVelocity * MathF.Tan(theta * 0.017453292f);
    }

    private void Steer()
    {
        // Past the limit moves no longer bend the path, but IsShoot stays set, so OnFrame goes on
        // holding the forward speed.
        if (CachedPose!.Position.Z < -BallControlLimit)
        {
            var m = CurrentPosition - PreviousPosition;
            var v = ToAim(Ball!.Velocity);
            v.X += FactorLeftRight * m.X * FactorLeftRightMultiply;
            v.Y += FactorUp * m.Y;
            Ball.Velocity = ToWorld(v);
        }
        else
        {
            CanControlBall = false;
        }
    }

    private void EndControl()
    {
        CanControlBall = false;
        IsShoot = false;
        StartRoutine(DisableTouchAfterShot());
    }

    private IEnumerator DisableTouchAfterShot()
    {
        // Touch goes off only at the end of the frame, so code still running in this frame sees it
        // on; OnFrame returns early from the next one.
        yield return Wait.EndOfFrame;
        TouchEnabled = false;
    }

    public virtual void Reset()
    {
        // Two random numbers are drawn, x before z, even when a range is a single point. Another
        // order or count would shift all later draws from the seeded generator.
        var x = Uniform(DistanceMinX, DistanceMaxX);
        var z = Uniform(DistanceMinZ, DistanceMaxZ);
        Reset(x, z);
    }

    /// <summary>
    /// Readies the ball for a shot. The x and z only turn the parent toward the world origin; the
    /// ball itself goes to the parent's own position.
    /// </summary>
    public virtual void Reset(float x, float z)
    {
        ballPositionX = x;
        ballPositionZ = z;
        IsShoot = false;
        IsShooting = true;
        CanControlBall = true;
        if (!usable)
        {
            return;
        }
        var ball = Ball!.Object;
        Ball.Velocity = Vector3.Zero;
        Ball.AngularVelocity = Vector3.Zero;
        ball.LocalRotation = Quaternion.Identity;
        var d = new Vector3(-x, 0, -z);
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        var a = MathF.Atan2(d.Z, d.X);
        // From (0, -14) the direction is straight along z, the angle 90 degrees and the yaw 0;
        // from (14, -14) the yaw is -45.
        BallParent!.LocalRotation = Angles.ToQuaternion(0, a * -57.29578f + 90f, 0);
        ball.LocalPosition = Vector3.Zero;
        // The local z was just set to 0, so the default range gives 14 / 0, which is infinite,
        // clamps to 1 and makes ZVelocity SpeedMax, 36.
        var t = (MathF.Abs(ball.LocalPosition.Z) - DistanceMinZ) / (DistanceMaxZ - DistanceMinZ);
        // 14 / 0 is beyond the top of the range; 0 / 0 counts as its bottom
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0, 1);
        ZVelocity = SpeedMin + (SpeedMax - SpeedMin) * t;
    }

    /// <summary>A uniform value in [min, max] from the runtime's seeded random numbers.</summary>
    private float Uniform(float min, float max) => min + (float)Runtime.Random.NextDouble() * (max - min);

    /// <summary>
    /// These two convert directions only, so the parent's position has no effect on a speed.
    /// </summary>
    private Vector3 ToAim(Vector3 world) => BallParent!.InverseTransformDirection(world);

    private Vector3 ToWorld(Vector3 aim) => BallParent!.TransformDirection(aim);
}
