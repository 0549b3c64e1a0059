using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on its object's rig: one state at a time, its clip posing the child
/// bones by name, transitions taken when a trigger fires or an exit time passes, and the clip's root track
/// moving the object itself while <see cref="RootMotion"/> is on.
/// </summary>
public sealed class AnimationController : Component
{
    public AnimationGraph? Graph { get; set; }

    /// <summary>Root motion: while on, the clip's root track moves the object; while off its movement is dropped.</summary>
    public bool RootMotion { get; set; } = true;

    /// <summary>How fast the clips play: 1 as made, 2 twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Scales the root track's movement along each of the object's own axes (how far a dive carries).</summary>
    public Vector3 RootMotionScale { get; set; } = Vector3.One;

    /// <summary>The local pose the returning states walk the object back to; the pose it had when the controller started if unset.</summary>
    public (Vector3 Position, Quaternion Rotation)? Home { get; set; }

    private Dictionary<string, float> values = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, SceneObject?> bones = new(StringComparer.Ordinal);
    private Dictionary<SceneObject, (Vector3 Position, Quaternion Rotation)> blendFrom = new();
    private AnimationState? current;
    private float blendTime;
    private float blendElapsed;
    private bool warnedNoGraph;

    public string? CurrentState => current?.Name;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>How much of the current clip has played (1 at its end, above 1 after it for a held clip).</summary>
    public float NormalizedTime => current is null ? 0 : StateTime * current.Speed / current.Clip.Length;

    /// <summary>Entries into states so far, oldest first, as "state" names.</summary>
    public List<string> StatesEntered { get; private set; } = new();

    public override void OnCreated()
    {
        // a copy must not share the playback state of its template
        values = new(StringComparer.Ordinal);
        triggers = new(StringComparer.Ordinal);
        bones = new(StringComparer.Ordinal);
        blendFrom = new();
        StatesEntered = new();
        current = null;
        if (Graph is null)
        {
            return;
        }
        foreach (var (name, (kind, value)) in Graph.Parameters)
        {
            if (kind != ParameterKind.Trigger)
            {
                values[name] = value;
            }
        }
        var entry = (Graph.Entry is null ? null : Graph.Find(Graph.Entry)) ?? Graph.States.FirstOrDefault();
        if (entry is not null)
        {
            Enter(entry, 0);
            Pose(0, 0);
        }
    }

    public void SetFloat(string name, float value) => Set(name, value, ParameterKind.Float);

    public void SetInteger(string name, int value) => Set(name, value, ParameterKind.Int);

    public void SetFlag(string name, bool value) => Set(name, value ? 1 : 0, ParameterKind.Bool);

    /// <summary>Fires a trigger: the next transition that waits for it (and whose conditions hold) is taken in the next frame step.</summary>
    public void Fire(string trigger)
    {
        if (!Known(trigger, ParameterKind.Trigger))
        {
            return;
        }
        triggers.Add(trigger);
    }

    /// <summary>Goes to a state at once, from its start, with no blend; pending triggers are dropped.</summary>
    public void Play(string state)
    {
        if (Graph?.Find(state) is not { } s)
        {
            Log.Warning($"animation graph of '{Object.Name}' has no state {state}");
            return;
        }
        triggers.Clear();
        Enter(s, 0);
        Pose(0, 0);
    }

    public float ValueOf(string name) => values.GetValueOrDefault(name);

    public bool IsFired(string trigger) => triggers.Contains(trigger);

    private void Set(string name, float value, ParameterKind kind)
    {
        if (Known(name, kind))
        {
            values[name] = value;
        }
    }

    private bool Known(string name, ParameterKind kind)
    {
        if (Graph is null)
        {
            if (!warnedNoGraph)
            {
                warnedNoGraph = true;
                Log.Warning($"animation controller on '{Object.Name}' has no graph; parameter {name} ignored");
            }
            return false;
        }
        if (!Graph.Parameters.TryGetValue(name, out var p) || p.Kind != kind)
        {
            Log.Warning($"animation graph of '{Object.Name}' has no {kind.ToString().ToLowerInvariant()} parameter {name}");
            return false;
        }
        return true;
    }

    public override void OnStarted() => Home ??= (Object.LocalPosition, Object.LocalRotation);

    public override void OnFrame()
    {
        if (Graph is null || current is null)
        {
            return;
        }
        var taken = PickTransition();
        if (taken is not null && Graph.Find(taken.To) is { } next)
        {
            if (taken.Trigger is not null)
            {
                triggers.Remove(taken.Trigger);
            }
            Enter(next, taken.BlendTime);
        }
        var dt = Clock.DeltaTime * Math.Max(0f, Speed);
        var before = StateTime;
        StateTime += dt;
        Pose(before, StateTime);
        if (blendTime > 0)
        {
            blendElapsed += dt;
        }
    }

    private AnimationTransition? PickTransition()
    {
        foreach (var t in Graph!.Transitions)
        {
            if (t.From != AnimationTransition.AnyState && t.From != current!.Name)
            {
                continue;
            }
            if (t.Trigger is not null && !triggers.Contains(t.Trigger))
            {
                continue;
            }
            if (t.ExitTime is { } exit && NormalizedTime < exit)
            {
                continue;
            }
            if (t.Trigger is null && t.ExitTime is null)
            {
                // a transition needs a trigger or an exit time, or it would be taken every frame
                continue;
            }
            if (t.Conditions.TrueForAll(c => c.Holds(values.GetValueOrDefault(c.Parameter))))
            {
                return t;
            }
        }
        return null;
    }

    private void Enter(AnimationState state, float blend)
    {
        blendFrom.Clear();
        if (blend > 0 && current is not null)
        {
            foreach (var track in current.Clip.Tracks.Concat(state.Clip.Tracks))
            {
                if (Bone(track.Bone) is { } b && !blendFrom.ContainsKey(b))
                {
                    blendFrom[b] = (b.LocalPosition, b.LocalRotation);
                }
            }
        }
        current = state;
        StateTime = 0;
        blendTime = blend;
        blendElapsed = 0;
        StatesEntered.Add(state.Name);
    }

    private void Pose(float before, float now)
    {
        var clip = current!.Clip;
        var speed = current.Speed;
        var t = clip.ClipTime(now * speed);
        var w = blendTime > 0 ? Math.Clamp(blendElapsed / blendTime, 0, 1) : 1;
        foreach (var track in clip.Tracks)
        {
            if (Bone(track.Bone) is not { } b)
            {
                continue;
            }
            var p = track.SamplePosition(t);
            var r = track.SampleRotation(t);
            if (w < 1 && blendFrom.TryGetValue(b, out var from))
            {
                p = p is { } pp ? Vector3.Lerp(from.Position, pp, w) : null;
                r = r is { } rr ? Quaternion.Slerp(from.Rotation, rr, w) : null;
            }
            if (p is { } pos)
            {
                b.LocalPosition = pos;
            }
            if (r is { } rot)
            {
                b.LocalRotation = rot;
            }
        }
        if (RootMotion && now > before)
        {
            if (current.ReturnsHome is { } window)
            {
                ReturnHome(window, before * speed / clip.Length, now * speed / clip.Length);
            }
            else
            {
                ApplyRoot(clip, before * speed, now * speed);
            }
        }
    }

    /// <summary>The share of the way home that falls between two fractions of the clip, out of what is left of it.</summary>
    private void ReturnHome((float From, float To) window, float before, float now)
    {
        if (Home is not { } home)
        {
            return;
        }
        var span = MathF.Max(window.To - window.From, 1e-4f);
        var f0 = Math.Clamp((before - window.From) / span, 0, 1);
        var f1 = Math.Clamp((now - window.From) / span, 0, 1);
        if (f1 <= f0)
        {
            return;
        }
        var share = f0 >= 1 ? 1 : (f1 - f0) / (1 - f0);
        var o = Object;
        o.LocalPosition = Vector3.Lerp(o.LocalPosition, home.Position, share);
        o.LocalRotation = Quaternion.Slerp(o.LocalRotation, home.Rotation, share);
    }

    private void ApplyRoot(AnimationClip clip, float from, float to)
    {
        if (clip.Root.Positions.Count == 0 && clip.Root.Rotations.Count == 0)
        {
            return;
        }
        if (clip.Loop && MathF.Floor(from / clip.Length) != MathF.Floor(to / clip.Length))
        {
            // a looping clip that wrapped: the rest of the old loop, then the start of the new one
            ApplyRootSpan(clip, clip.ClipTime(from), clip.Length);
            ApplyRootSpan(clip, 0, clip.ClipTime(to));
            return;
        }
        ApplyRootSpan(clip, clip.ClipTime(from), clip.ClipTime(to));
    }

    private void ApplyRootSpan(AnimationClip clip, float from, float to)
    {
        var (p0, r0) = clip.RootAt(from);
        var (p1, r1) = clip.RootAt(to);
        // the root track is in the frame the object had at the clip's start; the move is taken in its frame now
        var inv = Quaternion.Inverse(r0);
        var move = Vector3.Transform(p1 - p0, inv) * RootMotionScale;
        var turn = Quaternion.Normalize(inv * r1);
        var o = Object;
        o.LocalPosition += Vector3.Transform(move * o.LocalScale, o.LocalRotation);
        o.LocalRotation = o.LocalRotation * turn;
    }

    private SceneObject? Bone(string name)
    {
        if (!bones.TryGetValue(name, out var b) || b is { IsDestroyed: true })
        {
            b = Object.Name == name ? Object : Object.FindChild(name);
            bones[name] = b;
        }
        return b;
    }
}
