using System.Collections;
using Cancha.Platform.Logging;
using Cancha.Platform.Routines;
using Cancha.Platform.Timing;

namespace Cancha.Platform.Core;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>. The runtime calls the steps: created (once, when its
/// scene is activated or when it is added to a live object), started (once, before its first frame step),
/// every frame, every physics step, after all per-frame work, on contacts and trigger entries, destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException("component is not attached");

    public Runtime Runtime => Object.Runtime;

    public Clock Clock => Object.Runtime.Clock;

    public DebugLog Log => Object.Runtime.Log;

    public bool IsCreated { get; internal set; }

    public bool IsStarted { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Registered with the runtime (its object is in an activated scene).</summary>
    internal bool IsRegistered { get; set; }

    internal bool EnabledNotified { get; set; }

    internal long Order { get; set; }

    /// <summary>A disabled component gets no frame or physics steps; its routines still run.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsRegistered && Object.ActiveInHierarchy)
            {
                Runtime.OnComponentEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, on a shown object, not destroyed.</summary>
    public bool IsActive => enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    internal void Attach(SceneObject o) => owner = o;

    public virtual void OnCreated()
    {
    }

    public virtual void OnEnabled()
    {
    }

    public virtual void OnDisabled()
    {
    }

    public virtual void OnStarted()
    {
    }

    public virtual void OnFrame()
    {
    }

    public virtual void OnPhysicsStep()
    {
    }

    public virtual void OnAfterFrame()
    {
    }

    /// <summary>A physical contact of this object's body with another began.</summary>
    public virtual void OnContactBegin(Contact contact)
    {
    }

    /// <summary>Another object's collider entered a trigger volume of this object (or this object's collider entered one).</summary>
    public virtual void OnTriggerEntered(SceneObject other)
    {
    }

    public virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>The first live component of the type in the running scenes (shorthand for the runtime's lookup).</summary>
    public T? FindFirst<T>()
        where T : class
        => Runtime.FindFirst<T>();

    /// <summary>Makes a copy of the component for a copied object; references into the copied tree are remapped by the runtime.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        IsCreated = false;
        IsStarted = false;
        IsDestroyed = false;
        IsRegistered = false;
        EnabledNotified = false;
        owner = null;
    }

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}
