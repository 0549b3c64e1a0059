/*
 * Sets up a headless scene for physics tests and fills it with balls and walls, while ContactNotes
 * records what an object is told about touches. At the default frame step of 0.04 s each frame
 * holds five physics steps of 0.008 s, so 25 frames make one second.
 */
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Platform.Tests.Physics;

/// <summary>An empty scene with the penalty game's clock (0.008 s physics steps) and helpers that make bodies.</summary>
public sealed class PhysicsRig : IDisposable
{
    public PhysicsRig(float frameStep = 0.04f)
    {
        Runner = new HeadlessRunner(frameStep);
        Scene = Runner.LoadEmptyScene();
        Runtime.Clock.PhysicsStep = 0.008f;
        Runtime.Clock.MaxFrameStep = 0.2f;
    }

    public HeadlessRunner Runner { get; }

    public Scene Scene { get; }

    public Runtime Runtime => Runner.Runtime;

    /// <summary>
    /// Both drags are zero, so only gravity, contacts or the test itself change the speed. The
    /// velocity is set last, once the body exists.
    /// </summary>
    public RigidBody Ball(Vector3 at, Vector3 velocity, float radius = 0.11f, float restitution = 0, bool gravity = false, string tag = "")
    {
        var o = Scene.Create("ball");
        o.Tag = tag;
        o.Position = at;
        o.Add<SphereCollider>(c => c.Radius = radius);
        var rb = o.Add<RigidBody>(b =>
        {
            b.Restitution = restitution;
            b.UseGravity = gravity;
            b.LinearDrag = 0;
            b.AngularDrag = 0;
        });
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>
    /// Gets a collider but no RigidBody, so it stays where it is put. The size is the full extent
    /// around the centre: height 1 at y = 0 has its top at 0.5.
    /// </summary>
    public SceneObject Wall(string name, Vector3 at, Vector3 size, bool trigger = false, float restitution = 0)
    {
        var o = Scene.Create(name);
        o.Position = at;
        o.Add<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
            c.Restitution = restitution;
        });
        return o;
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>Notes the contacts and trigger entries its object is told about.</summary>
public sealed class ContactNotes : Component
{
    /// <summary>
    /// Names are kept in order with their repeats, so a test can tell one touch from two.
    /// </summary>
    public List<string> Contacts { get; } = new();

    public List<string> Entries { get; } = new();

    public override void OnContactBegin(Contact contact) => Contacts.Add(contact.Other.Name);

    public override void OnTriggerEntered(SceneObject other) => Entries.Add(other.Name);
}
