using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Physics;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Penalty;

/// <summary>
/// On the ball: a short trail of fading balls behind it while it flies, and whether it touched the keeper
/// (any collider under <see cref="KeeperName"/>).
/// </summary>
public sealed class BallFlight : Component
{
    public string KeeperName { get; set; } = "keeper";
    public int TrailLength { get; set; } = 7;

    /// <summary>Below this speed (m/s) the ball leaves no trail.</summary>
    public float TrailSpeed { get; set; } = 6f;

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
        for (var i = 0; i < TrailLength; i++)
        {
            var o = Runtime.CreateObject(Object.Name + "-trail-" + i, parent);
            var fade = 1f - ((i + 1f) / (TrailLength + 1f));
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
        var flying = body is { IsKinematic: false } b && b.Velocity.Length() > TrailSpeed;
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
            if (o.Name == KeeperName)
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
