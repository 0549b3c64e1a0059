/*
 * Pins down the order of work within a frame: creation, start, physics, frame steps, drawing,
 * routines, copying of templates and destruction. Most tests add Probe components that write
 * "frame:label:step" lines into a shared journal, step the headless runner, and compare the
 * journal or frame numbers with what is expected. A probe's StartStep and FrameStep hooks let a
 * test act from inside a frame. Steps with a whole number run that many frames, while steps with a
 * float run one frame of that many seconds.
 */
using System.Collections;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Routines;

namespace Cancha.Platform.Tests.Behavior;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly Journal journal = new();

    public FrameOrderTests()
    {
        runner.LoadEmptyScene();
    }

    public void Dispose() => runner.Dispose();

    /// <summary>
    /// Journal and label are set in the callback of Add, in time for the probe's "created" line,
    /// which is written before any frame has run.
    /// </summary>
    private Probe AddProbe(string label, SceneObject? parent = null)
    {
        var o = runner.Runtime.CreateObject(label, parent);
        return o.Add<Probe>(p =>
        {
            p.Journal = journal;
            p.Label = label;
        });
    }

    [Fact]
    public void Steps_run_in_frame_order_and_start_comes_before_the_first_frame_step()
    {
        // The expected journal holds exactly one physics line, so the physics step is set to a
        // length that fits once into the runner's default frame.
        runner.Runtime.Clock.PhysicsStep = 0.04f;
        var p = AddProbe("a");
        p.StartStep = x => x.StartRoutine(x.EndOfFrameOnce());
        var rendered = false;
        runner.Runtime.FrameDrawn += () =>
        {
            rendered = true;
            journal.Add($"{runner.Runtime.Clock.FrameCount}:drawn");
        };
        runner.Step();

        Assert.True(rendered);
        // Creation is logged at once, in frame 0, while start waits for frame 1. The routine begun
        // in the start step resumes only after the frame is drawn.
        Assert.Equal(new[] { "0:a:created", "1:a:started", "1:a:physics", "1:a:frame", "1:a:after", "1:drawn", "1:a:end-of-frame" }, journal);
    }

    [Fact]
    public void A_copy_made_during_a_frame_starts_before_its_own_first_frame_step_in_the_next_frame()
    {
        var template = runner.Runtime.CreateTemplate("ball");
        template.Add<Probe>(p =>
        {
            p.Journal = journal;
            p.Label = "copy";
        });
        var spawner = AddProbe("spawner");
        var made = false;
        spawner.FrameStep = _ =>
        {
            // The frame step runs in both frames, so the flag keeps it to a single copy, made in
            // frame 1.
            if (!made)
            {
                made = true;
                runner.Runtime.Copy(template);
            }
        };
        runner.Step(2);

        // Physics lines are left out, as this test is only about creation, start and the first
        // frame step.
        var copySteps = journal.Where(l => l.Contains(":copy:") && !l.EndsWith(":physics", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "1:copy:created", "2:copy:started", "2:copy:frame" }, copySteps.Take(3));
        // the template itself never runs
        Assert.DoesNotContain(journal, l => l.StartsWith("0:copy", StringComparison.Ordinal));
    }

    [Fact]
    public void Copies_point_at_their_own_parts_and_leave_the_template_untouched()
    {
        var template = runner.Runtime.CreateTemplate("ball");
        var child = runner.Runtime.CreateTemplate("child");
        child.SetParent(template);
        var holder = template.Add<Holder>();
        var childProbe = child.Add<Probe>();
        holder.Target = childProbe;
        holder.TargetObject = child;
        holder.Items.Add(childProbe);
        // The delegate is bound to the template's holder. Copying has to bind it to the copy's
        // holder, or invoking the copy's binding would count up Pings on the template.
        holder.Binding.Add(holder.Ping);

        var copy = runner.Runtime.Copy(template);
        var copiedHolder = copy.Require<Holder>();

        Assert.NotSame(holder, copiedHolder);
        Assert.Same(copy.Children[0].Require<Probe>(), copiedHolder.Target);
        Assert.Same(copy.Children[0], copiedHolder.TargetObject);
        Assert.Same(copiedHolder.Target, copiedHolder.Items[0]);
        // A shared list would let a change to the copy alter the template, so the list itself must
        // be new as well as its items pointing to the copy's parts.
        Assert.NotSame(holder.Items, copiedHolder.Items);
        copiedHolder.Binding.Invoke();
        Assert.Equal(1, copiedHolder.Pings);
        Assert.Equal(0, holder.Pings);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_destroyed_components_are_never_found()
    {
        var victim = AddProbe("victim");
        var seenAfterDestroy = false;
        var killer = AddProbe("killer");
        killer.FrameStep = _ =>
        {
            // Frame 2 is chosen so that the victim has had a full frame first, and the third frame
            // can show that it no longer runs.
            if (runner.Runtime.Clock.FrameCount == 2)
            {
                runner.Runtime.Destroy(victim.Object);
                // still there for the rest of this frame
                seenAfterDestroy = runner.Runtime.FindFirst<Probe>() == victim && !victim.Object.IsDestroyed;
            }
        };
        runner.Step(3);

        Assert.True(seenAfterDestroy);
        Assert.True(victim.Object.IsDestroyed);
        Assert.Contains("2:victim:destroyed", journal);
        Assert.DoesNotContain("3:victim:frame", journal);
        Assert.Same(killer, runner.Runtime.FindFirst<Probe>());
    }

    /// <summary>
    /// Expected is the capped frame step divided by the physics step, rounded down: 0.02 / 0.008 =
    /// 2.5 gives 2, and 1.0 capped to 0.2 gives 0.2 / 0.008 = 25. The last row caps 1.0 to a third
    /// of a second, and 16.7 gives 16.
    /// </summary>
    [Theory]
    // frame step, physics step, longest frame step, physics steps expected in the frame
    [InlineData(0.04f, 0.008f, 0.2f, 5)]
    [InlineData(0.02f, 0.008f, 0.2f, 2)]
    [InlineData(1.0f, 0.008f, 0.2f, 25)]
    [InlineData(1.0f, 0.02f, 1f / 3f, 16)]
    public void Physics_steps_per_frame_follow_the_accumulated_time_capped_by_the_longest_frame_step(float frame, float physics, float maxFrame, int expected)
    {
        runner.Runtime.Clock.PhysicsStep = physics;
        runner.Runtime.Clock.MaxFrameStep = maxFrame;
        AddProbe("p");
        // A frame of no length gets the probe's first frame out of the way, and the count is taken
        // as a difference, so only the measured frame matters.
        runner.Step(0.0f);
        var before = runner.Runtime.PhysicsStepsRun;
        runner.Step(frame);
        Assert.Equal(expected, runner.Runtime.PhysicsStepsRun - before);
        Assert.Equal(Math.Min(frame, maxFrame), runner.Runtime.Clock.FrameStep, 5);
    }

    [Fact]
    public void Real_time_waits_are_not_slowed_by_the_frame_step_cap_while_game_time_waits_are()
    {
        runner.Runtime.Clock.MaxFrameStep = 0.1f;
        var p = AddProbe("p");
        // No frame has the number -1, so a wait that never ends fails the comparison below.
        var realDone = -1L;
        var gameDone = -1L;
        p.StartRoutine(Waiter(Wait.RealSeconds(1.0), () => realDone = runner.Runtime.Clock.FrameCount));
        p.StartRoutine(Waiter(Wait.Seconds(1.0), () => gameDone = runner.Runtime.Clock.FrameCount));
        for (var i = 0; i < 12; i++)
        {
            runner.Step(0.5f);
        }
        // 0.5 s of real time a frame: the real wait is over after two frames, game time moves only 0.1 s a frame
        Assert.Equal(2, realDone);
        Assert.Equal(10, gameDone);
    }

    [Fact]
    public void A_zero_second_wait_ends_in_a_later_frame_and_stop_all_ends_every_routine_of_the_component()
    {
        var p = AddProbe("p");
        var log = new List<long>();
        // This makes the routine begin after frame 1, so the zero wait may end in frame 2 at the
        // earliest.
        runner.Step();
        p.StartRoutine(Waiter(Wait.Seconds(0), () => log.Add(runner.Runtime.Clock.FrameCount)));
        Assert.Empty(log);
        runner.Step();
        Assert.Equal(new[] { 2L }, log);

        // Both routines set the same flag, so it stays false only if the timed wait and the
        // next-frame wait were both stopped.
        var ran = false;
        p.StartRoutine(Waiter(Wait.Seconds(0.2), () => ran = true));
        p.StartRoutine(Waiter(Wait.NextFrame, () => ran = true));
        p.StopAllRoutines();
        runner.Step(10);
        Assert.False(ran);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_component_and_object_and_the_frame_goes_on()
    {
        var bad = AddProbe("bad");
        // The bad probe is added before the good one and throws in both frames, yet the good one
        // must still log its step in frame 2.
        bad.FrameStep = _ => throw new InvalidOperationException("boom");
        var good = AddProbe("good");
        runner.Step(2);

        Assert.Contains("2:good:frame", journal);
        Assert.Contains(runner.Log.Lines, l => l.Contains("Probe on 'bad'", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Awaited_background_work_resumes_on_the_frame_thread_during_a_frame()
    {
        var p = AddProbe("p");
        int? resumedOn = null;
        var inFrame = false;
        p.StartStep = _ => Go();
        async void Go()
        {
            // The sleep keeps the task unfinished when it is awaited. An await on a finished task
            // simply carries on, and no return from another thread would be tested.
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = Environment.CurrentManagedThreadId;
            inFrame = SynchronizationContext.Current is FrameSynchronizationContext;
        }
        // Frames must keep running here: the continuation is queued to the frame's synchronization
        // context and resumes only when a frame runs it.
        Assert.True(runner.RunUntil(() => resumedOn is not null, 5));
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.True(inFrame);
    }

    /// <summary>
    /// A routine that waits once and then reports. Nothing after the yield runs until the wait is
    /// over, so the frame number read in done is the frame in which it ended.
    /// </summary>
    private static IEnumerator Waiter(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Holds one reference of each kind the copy test follows: a component, an object, a list of
    /// components and a bound method.
    /// </summary>
    public sealed class Holder : Component
    {
        public Probe? Target { get; set; }
        public SceneObject? TargetObject { get; set; }
        public List<Probe> Items { get; set; } = new();
        public EventBinding Binding { get; set; } = new();
        public int Pings { get; set; }

        public void Ping() => Pings++;
    }
}
