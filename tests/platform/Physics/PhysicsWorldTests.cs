/*
 * Checks the physics world through scenes built by PhysicsRig: falling, bouncing, triggers,
 * kinematic bodies, removal and repeatability. Each test places its objects, runs a number of
 * frames or seconds, and then reads poses, velocities or the names gathered by ContactNotes.
 * Limits are ranges where the step size affects the result, and exact where an event must happen a
 * set number of times.
 */
using System.Numerics;
using Cancha.Platform.Physics;

namespace Cancha.Platform.Tests.Physics;

public sealed class PhysicsWorldTests : IDisposable
{
    private readonly PhysicsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_first_body_sets_the_world_as_the_runtime_physics_and_dynamic_bodies_fall_and_write_their_pose_back()
    {
        // The test's scene starts without a physics world; adding the ball's body is what installs
        // one.
        Assert.Null(rig.Runtime.Physics);
        var ball = rig.Ball(new Vector3(0, 5, 0), Vector3.Zero, gravity: true);
        Assert.IsType<PhysicsWorld>(rig.Runtime.Physics);
        // 25 frames of 0.04 s make one second, after which a body falling at 9.81 has about that
        // speed. The ranges leave room for the error of stepping in 0.008 s pieces.
        rig.Runner.Step(25);
        // free fall for one second: about 4.9 units
        Assert.InRange(ball.Object.Position.Y, 5 - 5.1f, 5 - 4.7f);
        Assert.InRange(ball.Velocity.Y, -10.2f, -9.4f);
    }

    // speed of a ball at a wall 0.12 thick (a goal post), as the game's ball reaches it at its fastest and beyond
    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(80f)]
    public void A_fast_ball_never_passes_through_a_thin_wall_and_still_bounces(float speed)
    {
        // At 80 the ball moves 0.64 in one physics step, over five times the wall's thickness, so
        // looking only at the positions between steps could miss the wall altogether.
        var ball = rig.Ball(new Vector3(0, 1, -3), new Vector3(0, 0, speed), restitution: 0.6f);
        rig.Wall("post", new Vector3(0, 1, 0), new Vector3(1, 2, 0.12f));
        rig.Runner.RunFor(0.4);
        Assert.True(ball.Object.Position.Z < 0, $"the ball went through: z = {ball.Object.Position.Z}");
        // Half of the ball's restitution of 0.6 is enough: at 30 it must return faster than 9. The
        // wall's own restitution is 0 and must not cancel the bounce.
        Assert.True(ball.Velocity.Z < -0.3f * speed, $"no bounce: vz = {ball.Velocity.Z}");
    }

    [Theory]
    [InlineData(10f, 0.2f)]
    [InlineData(40f, 0.2f)]
    [InlineData(80f, 0.3f)]
    public void A_ball_crossing_a_trigger_volume_enters_it_once_and_both_objects_are_told(float speed, float depth)
    {
        var ball = rig.Ball(new Vector3(0, 1, -4), new Vector3(0, 0, speed));
        var ballNotes = ball.Object.Add<ContactNotes>();
        var trigger = rig.Wall("goal-trigger", new Vector3(0, 1, 0), new Vector3(4, 2, depth), trigger: true);
        var triggerNotes = trigger.Add<ContactNotes>();
        // Time to cover 8 units plus 0.2 s: at 10 the ball runs for 1 s and ends near z = 6, at 80
        // for 0.3 s and ends near z = 20, well past the trigger in both cases.
        rig.Runner.RunFor(8 / speed + 0.2);
        Assert.Equal(new[] { "ball" }, triggerNotes.Entries);
        Assert.Equal(new[] { "goal-trigger" }, ballNotes.Entries);
        // a trigger never pushes: the ball went on at its speed
        Assert.True(ball.Object.Position.Z > 3, $"z = {ball.Object.Position.Z}");
        Assert.Equal(speed, ball.Velocity.Z, 2);
        Assert.Empty(triggerNotes.Contacts);
    }

    [Fact]
    public void Leaving_and_entering_a_trigger_again_is_a_second_entry()
    {
        var ball = rig.Ball(new Vector3(0, 1, -2), new Vector3(0, 0, 10));
        var trigger = rig.Wall("t", new Vector3(0, 1, 0), new Vector3(4, 2, 1), trigger: true);
        var notes = trigger.Add<ContactNotes>();
        // In 0.5 s at speed 10 the ball goes from z = -2 to about 3, clear of the trigger that
        // ends at 0.5. The reversed velocity then takes it back through.
        rig.Runner.RunFor(0.5);
        ball.Velocity = new Vector3(0, 0, -10);
        rig.Runner.RunFor(0.5);
        Assert.Equal(2, notes.Entries.Count);
    }

    [Fact]
    public void A_contact_begins_once_for_both_objects_with_the_other_object()
    {
        var ball = rig.Ball(new Vector3(0, 1, -2), new Vector3(0, 0, 10), restitution: 0.5f);
        var ballNotes = ball.Object.Add<ContactNotes>();
        var wall = rig.Wall("wall", new Vector3(0, 1, 0), new Vector3(4, 2, 0.3f));
        var wallNotes = wall.Add<ContactNotes>();
        rig.Runner.RunFor(0.5);
        // The lists are compared whole, so a contact that lasts several physics steps must still
        // be told only once to each side.
        Assert.Equal(new[] { "wall" }, ballNotes.Contacts);
        Assert.Equal(new[] { "ball" }, wallNotes.Contacts);
    }

    [Fact]
    public void A_kinematic_body_follows_its_object_and_pushes_a_resting_ball()
    {
        var ball = rig.Ball(new Vector3(0, 1, 0), Vector3.Zero);
        var pusher = rig.Ball(new Vector3(-1.5f, 1, 0), Vector3.Zero, radius: 0.3f);
        // The body is created dynamic and switched over here; from then on the test moves the
        // object and the body has to follow.
        pusher.IsKinematic = true;
        pusher.Object.Name = "pusher";
        for (var i = 0; i < 25; i++)
        {
            // 25 moves of 0.1 take the pusher from -1.5 to 1.0, through the ball's place at 0.
            // Gravity is off for both, so they meet at the same height.
            pusher.Object.Position += new Vector3(0.1f, 0, 0);
            rig.Runner.Step();
        }
        Assert.True(ball.Object.Position.X > 0.3f, $"ball x = {ball.Object.Position.X}");
        // The pusher must end exactly where its object was put, so the ball may not push it back.
        Assert.Equal(1.0f, pusher.Object.Position.X, 3);
        Assert.True(ball.Velocity.X > 0);
    }

    [Fact]
    public void Hidden_and_destroyed_objects_lose_their_bodies()
    {
        var ball = rig.Ball(new Vector3(0, 2, 0), Vector3.Zero, gravity: true);
        var floor = rig.Wall("floor", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        rig.Runner.RunFor(1.0);
        // The floor's top is at 0.5 and the ball's radius is 0.11, so it rests near 0.61.
        Assert.InRange(ball.Object.Position.Y, 0.55f, 0.7f);

        // Half a second of free fall is about 1.2 units, enough to take the ball from 0.61 to
        // below 0. It must start falling again although it had come to rest.
        floor.SetActive(false);
        rig.Runner.RunFor(0.5);
        Assert.True(ball.Object.Position.Y < 0, "the ball rests on a hidden floor");

        var world = Assert.IsType<PhysicsWorld>(rig.Runtime.Physics);
        // The one body left is the ball's; the hidden floor no longer counts.
        Assert.Equal(1, world.BodyCount);
        rig.Runtime.Destroy(ball.Object);
        // The removal is checked after two frames and not straight after Destroy.
        rig.Runner.Step(2);
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void Moving_a_dynamic_body_object_by_hand_moves_the_body()
    {
        var ball = rig.Ball(new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        rig.Runner.Step(2);
        // A dynamic body writes its pose to the object, so a position set from outside must be
        // noticed and win, or the ball would jump back to x near 0.
        ball.Object.Position = new Vector3(5, 5, 5);
        rig.Runner.Step();
        // At speed 1 the ball drifts 0.04 in the one frame, so 0.1 leaves room for its own motion.
        Assert.True(Vector3.Distance(ball.Object.Position, new Vector3(5, 5, 5)) < 0.1f);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_exactly_the_same_poses()
    {
        static string Run()
        {
            // Each run has its own rig, so nothing can carry over from the first to the second.
            using var r = new PhysicsRig();
            var balls = new List<RigidBody>();
            r.Wall("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            for (var i = 0; i < 6; i++)
            {
                balls.Add(r.Ball(new Vector3(i * 0.15f, 1 + i * 0.5f, 0), new Vector3(0, 0, 3 - i), restitution: 0.5f, gravity: true));
            }
            r.Runner.RunFor(3);
            // "R" writes enough digits to read the same float back, so a difference in the last
            // bit shows up in the string.
            return string.Join(";", balls.Select(b => $"{b.Object.Position.X:R},{b.Object.Position.Y:R},{b.Object.Position.Z:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}
