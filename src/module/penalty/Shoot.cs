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
    public RigidBody? _ball;
    public ScriptOnlyToPlayASound? playSound;

    /// <summary>The goal effect; only the match manager touches it.</summary>
    public ParticleEffect? particle;

    public float factorUp = 0.012f;

    /// <summary>The 32-bit float just below 15.04.</summary>
    public float factorLeftRightConstant = 15.039999f;

    public float factorLeftRightMultiply = 2.8f;
    public float _ballControlLimit;
    public float _maxTimeToControll;
    public float _zVelocity = 34f;
    public float _speedMin = 24f;
    public float _speedMax = 36f;
    public float _distanceMinZ = -14f;
    public float _distanceMaxZ = -14f;
    public float _distanceMinX;
    public float _distanceMaxX;

    // state
    public float minDistance;
    public float factorLeftRight;
    public float screenWidth;
    public float screenHeight;
    public Vector3 beginPos;
    public Vector3 _prePos;
    public Vector3 _curPos;
    public bool _isShoot;
    public bool _shooted;
    public bool _enableTouch;
    public SceneObject? _cachedTrans;
    public SceneObject? _ballParent;
    public float _timer;
    public float _ballPostitionX;
    public float _ballPostitionZ = -22f;
    public bool _isShooting;
    public bool _canControlBall;

    /// <summary>The template had what a shot needs (a ball with a parent); otherwise the shot stays off.</summary>
    private bool usable;

    public float BallPositionX
    {
        get => _ballPostitionX;
        set => _ballPostitionX = value;
    }

    public float BallPositionZ
    {
        get => _ballPostitionZ;
        set => _ballPostitionZ = value;
    }

    public override void OnCreated()
    {
        _timer = 0;
        _cachedTrans = Object;
        _isShooting = true;
        _ballParent = _ball?.Object.Parent;
        _distanceMinZ = -14f;
        _distanceMaxZ = -14f;
        _distanceMinX = 0;
        _distanceMaxX = 0;
        usable = _ball is not null && _ballParent is not null;
        if (!usable)
        {
            Log.Error($"Shoot on '{Object.Name}': the ball template has no {(_ball is null ? "ball rigid body" : "parent object for the ball")}; this ball cannot be shot");
            return;
        }
        _ball!.IsKinematic = true;
    }

    public virtual void goalEvent(bool isGoal)
    {
        _isShooting = false;
        _canControlBall = false;
    }

    public override void OnStarted()
    {
        _enableTouch = true;
        Clock.MaxFrameStep = 0.2f;
        Clock.PhysicsStep = 0.008f;
        calculateFactors();
        if (usable)
        {
            reset();
        }
    }

    public override void OnFrame()
    {
        if (!_enableTouch || !usable)
        {
            return;
        }
        var p = ShotPointer.Read(Runtime);
        var pos = new Vector3(p.Position.X, p.Position.Y, 0);
        if (p.Pressed)
        {
            if (p.Released && !p.Held)
            {
                // pressed, moved and let go between two frames: the swipe from where it went down to where it
                // came up
                mouseBegin(PressedAt(pos));
                mouseMove(pos);
                mouseEnd();
            }
            else
            {
                mouseBegin(pos);
            }
        }
        else if (p.Held)
        {
            mouseMove(pos);
        }
        else if (p.Released)
        {
            mouseEnd();
        }

        if (_enableTouch && _isShoot)
        {
            var v = ToAim(_ball!.Velocity);
            v.Z = _zVelocity;
            _ball.Velocity = ToWorld(v);
            if (_timer <= _maxTimeToControll)
            {
                _timer += Clock.DeltaTime;
            }
            else
            {
                EndControl();
            }
        }
    }

    public override void OnAfterFrame()
    {
        if (ShotPointer.Read(Runtime).ScreenHeight != screenHeight)
        {
            calculateFactors();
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
                return new Vector3(e.Position.X, Runtime.Input.ScreenHeight - e.Position.Y, 0);
            }
        }
        return fallback;
    }

    public void calculateFactors()
    {
        var p = ShotPointer.Read(Runtime);
        screenHeight = p.ScreenHeight;
        screenWidth = p.ScreenWidth;
        minDistance = screenHeight * 100f / 960f;
        factorLeftRight = factorLeftRightConstant / screenWidth;
    }

    public void enableTouch() => _enableTouch = true;

    public void disableTouch() => StartRoutine(_disableTouch());

    public bool haveShot() => _shooted;

    public void mouseBegin(Vector3 pos)
    {
        beginPos = pos;
        _prePos = pos;
        _curPos = pos;
        _ball!.IsKinematic = false;
    }

    public void mouseMove(Vector3 pos)
    {
        if ((pos - _curPos).LengthSquared() < 1e-10f)
        {
            return;
        }
        _prePos = _curPos;
        _curPos = pos;
        var d = pos - beginPos;
        if (_isShoot)
        {
            Steer();
        }
        else
        {
            TryLaunch(d);
        }
    }

    public void mouseEnd()
    {
        if (_isShoot)
        {
            EndControl();
        }
    }

    private void TryLaunch(Vector3 d)
    {
        if (d.Y <= 0 || d.Length() < minDistance)
        {
            return;
        }
        _isShoot = true;
        _shooted = true;
        var spin = SpinRate();
        playSound?.Play();
        FindFirst<GoalKeeperManager>()?.Block();
        FindFirst<BallManager>()?.AddShootScore();
        _ball!.Velocity = ToWorld(new Vector3(d.X * factorLeftRight * factorLeftRightMultiply, d.Y * factorUp, _zVelocity));
        _ball.AngularVelocity = new Vector3(0, spin, 0);
    }

    /// <summary>Spin about the world vertical, from where the world origin lies as seen from the ball.</summary>
    private float SpinRate()
    {
        var o = _ball!.Object.InverseTransformPoint(Vector3.Zero);
        var n = o.Length() > 1e-5f ? Vector3.Normalize(o) : Vector3.Zero;
        var a = MathF.Atan2(n.Z, n.X);
        var theta = a * -57.29578f + 90f;
        return _zVelocity * MathF.Tan(theta * 0.017453292f);
    }

    private void Steer()
    {
        if (_cachedTrans!.Position.Z < -_ballControlLimit)
        {
            var m = _curPos - _prePos;
            var v = ToAim(_ball!.Velocity);
            v.X += factorLeftRight * m.X * factorLeftRightMultiply;
            v.Y += factorUp * m.Y;
            _ball.Velocity = ToWorld(v);
        }
        else
        {
            _canControlBall = false;
        }
    }

    private void EndControl()
    {
        _canControlBall = false;
        _isShoot = false;
        StartRoutine(_disableTouch());
    }

    private IEnumerator _disableTouch()
    {
        yield return Wait.EndOfFrame;
        _enableTouch = false;
    }

    public virtual void reset()
    {
        var x = Uniform(_distanceMinX, _distanceMaxX);
        var z = Uniform(_distanceMinZ, _distanceMaxZ);
        reset(x, z);
    }

    public virtual void reset(float x, float z)
    {
        _ballPostitionX = x;
        _ballPostitionZ = z;
        _isShoot = false;
        _isShooting = true;
        _canControlBall = true;
        if (!usable)
        {
            return;
        }
        var ball = _ball!.Object;
        _ball.Velocity = Vector3.Zero;
        _ball.AngularVelocity = Vector3.Zero;
        ball.LocalRotation = Quaternion.Identity;
        var d = new Vector3(-x, 0, -z);
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        var a = MathF.Atan2(d.Z, d.X);
        _ballParent!.LocalRotation = Angles.ToQuaternion(0, a * -57.29578f + 90f, 0);
        ball.LocalPosition = Vector3.Zero;
        var t = (MathF.Abs(ball.LocalPosition.Z) - _distanceMinZ) / (_distanceMaxZ - _distanceMinZ);
        // 14 / 0 is beyond the top of the range; 0 / 0 counts as its bottom
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0, 1);
        _zVelocity = _speedMin + (_speedMax - _speedMin) * t;
    }

    /// <summary>A uniform value in [min, max] from the runtime's seeded random numbers.</summary>
    private float Uniform(float min, float max) => min + (float)Runtime.Random.NextDouble() * (max - min);

    private Vector3 ToAim(Vector3 world) => _ballParent!.InverseTransformDirection(world);

    private Vector3 ToWorld(Vector3 aim) => _ballParent!.TransformDirection(aim);
}
