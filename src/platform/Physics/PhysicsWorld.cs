/*
 * Runs the collisions and motion of a runtime's scene objects through one Jitter world. Components
 * call Track or MarkDirty, which only note the object; bodies are made and dropped in the Sync at
 * the start of Step. The solver then runs in one or more substeps, during which the collision
 * handler and the trigger filter only record what they see. Poses are written back before the
 * recorded contacts and trigger entries are delivered, so callbacks see the objects where the step
 * left them.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cancha.Platform.Physics;

/// <summary>
/// The physics world of a runtime, over Jitter2. It is made (and set as the runtime's physics) when the first
/// collider or rigid body is created. Each step it syncs bodies from their objects, steps the solver, writes
/// dynamic poses back and then delivers contact-begin and trigger-entry callbacks to both objects' components.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld, IDisposable
{
    private readonly Runtime runtime;
    private readonly World world;
    private readonly TriggerFilter filter;
    /// <summary>
    /// The list keeps the order of first tracking, which fixes build and sync order; trackedSet
    /// holds the same objects for quick lookup.
    /// </summary>
    private readonly List<SceneObject> tracked = new();
    private readonly HashSet<SceneObject> trackedSet = new();
    private readonly Dictionary<SceneObject, PhysicsBody> bodies = new();
    private readonly HashSet<SceneObject> dirty = new();
    private readonly List<(PhysicsBody A, PhysicsBody B, Vector3 Point, Vector3 Normal, float Speed)> contacts = new();
    /// <summary>
    /// Pairs already in contacts this step, so a pair is reported once however many substeps touch
    /// it.
    /// </summary>
    private readonly HashSet<long> contactPairs = new();
    /// <summary>
    /// Trigger pairs of the previous step; a pair in overlapsNow but not here is an entry.
    /// </summary>
    private HashSet<long> overlapsBefore = new();
    private HashSet<long> overlapsNow = new();
    private readonly List<(PhysicsBody Trigger, PhysicsBody Other)> entries = new();
    private readonly Action<Arbiter> onBeginCollide;
    private int nextId = 1;
    /// <summary>
    /// Substep length the damping was last computed for; 0 until the first step.
    /// </summary>
    private float lastDt;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
        };
        filter = new TriggerFilter(this);
        world.NarrowPhaseFilter = filter;
        onBeginCollide = OnBeginCollide;
    }

    /// <summary>The runtime's physics world, made and set as <see cref="Runtime.Physics"/> on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var w = runtime.Services.Find<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld(runtime);
            runtime.Services.Set(w);
            runtime.Physics = w;
        }
        return w;
    }

    /// <summary>
    /// Does not create a world, so disabling or destroying a collider never brings one into being.
    /// </summary>
    public static PhysicsWorld? Find(Runtime runtime) => runtime.Services.Find<PhysicsWorld>();

    /// <summary>The furthest a body may move in one solver step; faster bodies split the step so thin walls still stop them.</summary>
    public float MaxTravelPerSubstep { get; set; } = 0.1f;

    /// <summary>
    /// Caps the cost of a step; a value below 1 counts as 1.
    /// </summary>
    public int MaxSubsteps { get; set; } = 8;

    /// <summary>A kinematic body that jumps further than this in one step is moved there, not swept.</summary>
    public float TeleportDistance { get; set; } = 0.75f;

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Solver steps of the last physics step (1 when everything is slow).</summary>
    public int LastSubsteps { get; private set; }

    public int BodyCount => bodies.Count;

    /// <summary>
    /// Safe to repeat: a further collider on a tracked object adds no second list entry but still
    /// marks it for a rebuild with all its shapes.
    /// </summary>
    internal void Track(SceneObject o)
    {
        if (trackedSet.Add(o))
        {
            tracked.Add(o);
        }
        dirty.Add(o);
    }

    internal void MarkDirty(SceneObject o)
    {
        if (trackedSet.Contains(o))
        {
            dirty.Add(o);
        }
    }

    /// <summary>The body of an object after the last sync, for tests and tools.</summary>
    internal PhysicsBody? BodyOf(SceneObject o) => bodies.GetValueOrDefault(o);

    public void Step(float dt)
    {
        // Must come before SubstepsFor, which reads the velocities that Sync gives to driven
        // kinematic bodies.
        Sync(dt);
        var n = SubstepsFor(dt);
        LastSubsteps = n;
        var sub = dt / n;
        SetDamping(sub);
        overlapsNow.Clear();
        entries.Clear();
        contacts.Clear();
        contactPairs.Clear();
        for (var i = 0; i < n; i++)
        {
            // Runs single-threaded: the filter and the collision handler fill plain sets and lists
            // without locks.
            world.Step(sub, false);
        }
        WriteBack();
        DeliverContacts();
        DeliverTriggers();
    }

    /// <summary>
    /// Splits the step by the fastest linear speed: 18 units/s over 0.02 s is 0.36 units, and at
    /// 0.1 per substep 3.6 rounds up to 4. At 100 units/s the result of 20 is cut to the default
    /// cap of 8, so each substep then covers 0.25 units.
    /// </summary>
    private int SubstepsFor(float dt)
    {
        var fastest = 0f;
        foreach (var b in bodies.Values)
        {
            if (b.Jitter.MotionType != MotionType.Static)
            {
                fastest = MathF.Max(fastest, ((Vector3)b.Jitter.Velocity).Length());
            }
        }
        // The lower bound keeps a zero or negative setting from breaking the division.
        var n = (int)MathF.Ceiling(fastest * dt / MathF.Max(1e-4f, MaxTravelPerSubstep));
        return Math.Clamp(n, 1, Math.Max(1, MaxSubsteps));
    }

    private void SetDamping(float sub)
    {
        // Per-step damping depends only on drag and step length, so it is recomputed for all
        // bodies when the substep count or dt changes the length.
        if (sub == lastDt)
        {
            return;
        }
        lastDt = sub;
        foreach (var b in bodies.Values)
        {
            b.ApplyDamping(sub);
        }
    }

    private void Sync(float dt)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = tracked.Count - 1; i >= 0; i--)
        {
            var o = tracked[i];
            if (o.IsDestroyed)
            {
                Remove(o);
                tracked.RemoveAt(i);
                trackedSet.Remove(o);
                dirty.Remove(o);
            }
        }
        if (dirty.Count > 0)
        {
            // rebuild in creation order, so a replay makes the same bodies in the same order
            foreach (var o in tracked)
            {
                if (dirty.Contains(o))
                {
                    // Build does not look for an existing body, so the old one has to go first;
                    // Remove does nothing when there is none.
                    Remove(o);
                    Build(o);
                }
            }
            dirty.Clear();
        }
        foreach (var o in tracked)
        {
            if (bodies.TryGetValue(o, out var b))
            {
                b.SyncFromObject(dt, TeleportDistance);
            }
        }
    }

    /// <summary>
    /// Makes a body from the enabled parts of an object, or none if it is not live, inactive or has
    /// neither rigid body nor collider. A disabled rigid body counts as absent, which turns its
    /// colliders into a fixed body.
    /// </summary>
    private void Build(SceneObject o)
    {
        if (!o.IsLive || !o.ActiveInHierarchy)
        {
            return;
        }
        var rb = o.Find<RigidBody>();
        if (rb is not null && !rb.Enabled)
        {
            rb = null;
        }
        var colliders = o.FindAll<Collider>().Where(c => c.Enabled).ToList();
        if (rb is null && colliders.Count == 0)
        {
            return;
        }
        var j = world.CreateRigidBody();
        var body = new PhysicsBody(nextId++, o, rb, j);
        j.Tag = body;
        // Absolute, so a mirrored object with negative scale still gets positive extents.
        var scale = Vector3.Abs(o.LossyScale);
        foreach (var c in colliders)
        {
            // A sphere cannot be stretched, so the largest axis wins: radius 0.5 at scale (1, 2,
            // 3) becomes 1.5. Boxes scale per axis, and the 0.001 minimum gives a flat box some
            // thickness. Another collider type throws until it gets a case here.
            RigidBodyShape shape = c switch
            {
                SphereCollider s => new SphereShape(MathF.Max(1e-3f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)))),
                BoxCollider bx => new BoxShape(Vector3.Max(bx.Size * scale, new Vector3(1e-3f))),
                _ => throw new NotSupportedException(c.GetType().Name),
            };
            var offset = c.Center * scale;
            if (offset != Vector3.Zero)
            {
                shape = new TransformedShape(shape, (JVector)offset);
            }
            j.AddShape(shape);
            if (c.IsTrigger)
            {
                // Registers the shape after any wrapping, since the filter looks up the very
                // instance that was added to the body.
                filter.Triggers.Add(shape);
            }
        }
        j.Position = o.Position;
        j.Orientation = o.Rotation;
        if (rb is not null)
        {
            rb.Body = body;
            j.Restitution = Math.Clamp(rb.Restitution, 0, 1);
            j.Friction = MathF.Max(0, rb.Friction);
            j.AffectedByGravity = rb.UseGravity;
            // Set after the shapes, because adding a shape recomputes the mass; without a positive
            // mass the value derived from the shapes stays.
            if (rb.Mass > 0)
            {
                j.SetMassInertia(rb.Mass);
            }
            body.ApplyMotionType();
            if (!rb.IsKinematic)
            {
                j.Velocity = rb.PendingVelocity;
                j.AngularVelocity = rb.PendingAngularVelocity;
            }
        }
        else
        {
            // Exists because the early return above rules out having neither rigid body nor
            // collider. The first enabled collider sets bounce and friction for the whole body.
            var first = colliders[0];
            j.Restitution = Math.Clamp(first.Restitution, 0, 1);
            j.Friction = MathF.Max(0, first.Friction);
            j.MotionType = MotionType.Static;
        }
        // Before the first step lastDt is 0, which ApplyDamping would ignore, so the clock's step
        // stands in.
        body.ApplyDamping(lastDt > 0 ? lastDt : runtime.Clock.PhysicsStep);
        // Marks the pose as matched; otherwise the next sync would see a move and turn a fixed
        // collider kinematic.
        body.PoseVersion = o.PoseVersion;
        j.BeginCollide += onBeginCollide;
        bodies[o] = body;
    }

    private void Remove(SceneObject o)
    {
        if (!bodies.Remove(o, out var b))
        {
            return;
        }
        foreach (var s in b.Jitter.Shapes)
        {
            filter.Triggers.Remove(s);
        }
        b.Jitter.BeginCollide -= onBeginCollide;
        if (b.Owner is { } rb && rb.Body == b)
        {
            // keep the last motion, so a body shown again goes on as it was
            rb.Body = null;
            if (!rb.IsKinematic)
            {
                rb.Velocity = b.Jitter.Velocity;
                rb.AngularVelocity = b.Jitter.AngularVelocity;
            }
        }
        world.Remove(b.Jitter);
        // Keys hold the trigger's Id in the high half and the other's in the low half, so both are
        // checked. Ids are not reused: a rebuilt body still inside a trigger counts as a new
        // entry.
        overlapsBefore.RemoveWhere(k => (int)(k >> 32) == b.Id || (int)(k & 0xffffffff) == b.Id);
        b.Removed = true;
    }

    private void WriteBack()
    {
        foreach (var o in tracked)
        {
            if (bodies.TryGetValue(o, out var b) && b.Jitter.MotionType == MotionType.Dynamic)
            {
                o.Position = b.Jitter.Position;
                o.Rotation = b.Jitter.Orientation;
                // Read after both writes, so the solver's own move is not taken for an outside one
                // at the next sync.
                b.PoseVersion = o.PoseVersion;
            }
        }
    }

    /// <summary>
    /// Called by the solver in mid-step, so it only records; components hear of it in
    /// DeliverContacts.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b)
        {
            return;
        }
        // Smaller Id first, so the pair has one key whichever body comes first. Both bodies carry
        // this handler, and the first report of the step wins.
        var key = PairKey(Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id));
        if (!contactPairs.Add(key))
        {
            return;
        }
        ref var data = ref arbiter.Handle.Data;
        Vector3 normal = data.Contact0.Normal;
        Vector3 point = arbiter.Body1.Position + data.Contact0.RelativePosition1;
        // Length of the whole relative linear velocity, sliding included, not just the part along
        // the normal.
        var speed = ((Vector3)arbiter.Body1.Velocity - arbiter.Body2.Velocity).Length();
        contacts.Add((a, b, point, normal, speed));
    }

    /// <summary>
    /// Packs two Ids into one number, order kept: (3, 7) gives 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private void DeliverContacts()
    {
        foreach (var (a, b, point, normal, speed) in contacts)
        {
            Deliver(a.Object, c => c.OnContactBegin(new Contact(b.Object, point, normal, speed)), "contact");
            // The second object gets the same contact with the normal reversed.
            Deliver(b.Object, c => c.OnContactBegin(new Contact(a.Object, point, -normal, speed)), "contact");
        }
    }

    /// <summary>
    /// Called for each overlap in each substep; the first sighting in a step counts, and only if
    /// the pair was absent the step before. The trigger comes first in the key, so two overlapping
    /// triggers make two separate pairs.
    /// </summary>
    internal void RecordOverlap(PhysicsBody trigger, PhysicsBody other)
    {
        var key = PairKey(trigger.Id, other.Id);
        if (overlapsNow.Add(key) && !overlapsBefore.Contains(key))
        {
            entries.Add((trigger, other));
        }
    }

    /// <summary>
    /// Swaps the sets first, making this step's overlaps the baseline for the next; the older set
    /// is reused and emptied in Step.
    /// </summary>
    private void DeliverTriggers()
    {
        (overlapsBefore, overlapsNow) = (overlapsNow, overlapsBefore);
        foreach (var (trigger, other) in entries)
        {
            if (trigger.Removed || other.Removed)
            {
                continue;
            }
            Deliver(trigger.Object, c => c.OnTriggerEntered(other.Object), "trigger entry");
            Deliver(other.Object, c => c.OnTriggerEntered(trigger.Object), "trigger entry");
        }
    }

    private void Deliver(SceneObject o, Action<Component> step, string name)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        // Iterates over a copy because a callback may add or remove components; the state of each
        // is tested just before its call.
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsActive && c.IsCreated)
            {
                runtime.Call(c, step, name);
            }
        }
    }

    public void Dispose() => world.Dispose();

    /// <summary>Trigger shapes never collide: their overlaps are noted and the pair is dropped.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Handles pairs without a trigger, as the world takes a single narrow phase filter.
        /// </summary>
        private readonly TriangleEdgeCollisionFilter fallback = new();

        public HashSet<RigidBodyShape> Triggers { get; } = new();

        /// <summary>
        /// Returning false discards the pair, so a trigger gets no contact and no push. A
        /// penetration of exactly 0 already counts as an overlap.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ta = Triggers.Contains(shapeA);
            var tb = Triggers.Contains(shapeB);
            if (!ta && !tb)
            {
                return fallback.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            }
            // a predicted contact (negative depth) is not yet an overlap
            if (penetration >= 0 && shapeA.RigidBody.Tag is PhysicsBody a && shapeB.RigidBody.Tag is PhysicsBody b)
            {
                if (ta)
                {
                    owner.RecordOverlap(a, b);
                }
                if (tb)
                {
                    owner.RecordOverlap(b, a);
                }
            }
            return false;
        }
    }
}
