using System.Reflection;

namespace Cancha.Platform.Core;

public sealed partial class Runtime
{
    private static readonly Dictionary<Type, (bool Frame, bool Physics, bool After)> OverridesByType = new();

    /// <summary>Raised on the frame thread after the frame was drawn, before end-of-frame routines.</summary>
    public event Action? FrameDrawn;

    /// <summary>Raised first thing in every frame, on the thread that runs it (what the module keeps per thread is set here).</summary>
    public event Action? FrameStarting;

    /// <summary>
    /// Runs one whole frame: input and clock, starts, physics steps, frame steps, routines, the frame-thread
    /// queue, after-frame steps, drawing, end-of-frame routines, destruction, scene activation.
    /// Tests, benchmarks and the window loop all come through here.
    /// </summary>
    public void RunFrame()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            FrameStarting?.Invoke();
            Input.BeginFrame();
            Clock.BeginFrame();

            // clicks are served once everything is started, so a handler finds its components ready; what a
            // handler creates or shows starts right after, still before its first frame step
            RunStarts();
            Ui.HandleInput();
            RunStarts();
            RunPhysics();
            RefreshSteppers();
            foreach (var c in frameSteppers)
            {
                if (c.IsStarted && c.IsActive)
                {
                    Call(c, static x => x.OnFrame(), "frame");
                }
            }
            Routines.ResumeDue();
            Queue.Drain(ex => Log.Exception("frame-thread continuation", ex));
            RefreshSteppers();
            foreach (var c in afterSteppers)
            {
                if (c.IsStarted && c.IsActive)
                {
                    Call(c, static x => x.OnAfterFrame(), "after-frame");
                }
            }

            Ui.Layout();
            Draw();
            Routines.ResumeEndOfFrame();
            ProcessDestroys();
            ActivatePendingScene();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void Draw()
    {
        try
        {
            Services.Find<IFrameRenderer>()?.DrawFrame(this);
        }
        catch (Exception ex)
        {
            Log.Exception("drawing the frame", ex);
        }
        try
        {
            FrameDrawn?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception("after drawing the frame", ex);
        }
    }

    private void RunStarts()
    {
        // starts may create objects whose components must start before their first frame step too
        var guard = 0;
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.IsStarted || c.IsDestroyed || !c.IsActive)
                {
                    // a component disabled before its start is started when it is enabled again
                    continue;
                }
                c.IsStarted = true;
                Call(c, static x => x.OnStarted(), "start");
            }
        }
    }

    private void RunPhysics()
    {
        physicsDebt += Clock.FrameStep;
        var step = Clock.PhysicsStep;
        if (step <= 0)
        {
            return;
        }
        // a frame never runs more steps than the longest frame step allows
        var maxSteps = (int)Math.Ceiling(Clock.MaxFrameStep / step) + 1;
        var n = 0;
        while (physicsDebt >= step - 1e-7 && n < maxSteps)
        {
            physicsDebt -= step;
            n++;
            Clock.EnterPhysicsStep(true);
            try
            {
                RefreshSteppers();
                foreach (var c in physicsSteppers)
                {
                    if (c.IsStarted && c.IsActive)
                    {
                        Call(c, static x => x.OnPhysicsStep(), "physics");
                    }
                }
                try
                {
                    Physics?.Step(step);
                }
                catch (Exception ex)
                {
                    Log.Exception("physics step", ex);
                }
            }
            finally
            {
                Clock.EnterPhysicsStep(false);
            }
            PhysicsStepsRun++;
        }
        if (n == maxSteps)
        {
            physicsDebt = 0;
        }
    }

    /// <summary>Drops the time owed to the physics, so the next steps line up with the frames from here (the start of a recorded match).</summary>
    public void ResetPhysicsTime() => physicsDebt = 0;

    /// <summary>Physics steps run since the runtime was made.</summary>
    public long PhysicsStepsRun { get; private set; }

    private void RefreshSteppers()
    {
        if (!steppersDirty)
        {
            return;
        }
        steppersDirty = false;
        if (anyDestroyed)
        {
            components.RemoveAll(c => c.IsDestroyed);
            anyDestroyed = false;
        }
        var f = new List<Component>();
        var p = new List<Component>();
        var a = new List<Component>();
        foreach (var c in components)
        {
            var o = OverridesOf(c.GetType());
            if (o.Frame)
            {
                f.Add(c);
            }
            if (o.Physics)
            {
                p.Add(c);
            }
            if (o.After)
            {
                a.Add(c);
            }
        }
        frameSteppers = f.ToArray();
        physicsSteppers = p.ToArray();
        afterSteppers = a.ToArray();
    }

    private static (bool Frame, bool Physics, bool After) OverridesOf(Type t)
    {
        lock (OverridesByType)
        {
            if (!OverridesByType.TryGetValue(t, out var o))
            {
                o = (Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep)), Overrides(t, nameof(Component.OnAfterFrame)));
                OverridesByType[t] = o;
            }
            return o;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private void ProcessDestroys()
    {
        var guard = 0;
        while ((pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0) && guard++ < 16)
        {
            var comps = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
                c.Object.RemoveComponent(c);
            }
            var objs = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in objs)
            {
                DestroyNow(o);
            }
        }
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        foreach (var child in o.Children.ToArray())
        {
            DestroyNow(child);
        }
        foreach (var c in o.Components.ToArray())
        {
            DestroyComponentNow(c);
        }
        o.IsDestroyed = true;
        o.DetachForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Call(c, static x => x.OnDisabled(), "disabled");
        }
        if (c.IsCreated)
        {
            Call(c, static x => x.OnDestroyed(), "destroy");
        }
        c.IsDestroyed = true;
        pendingStart.Remove(c);
        anyDestroyed = true;
        steppersDirty = true;
    }
}
