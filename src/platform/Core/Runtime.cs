using System.Numerics;
using Cancha.Platform.App;
using Cancha.Platform.Input;
using Cancha.Platform.Logging;
using Cancha.Platform.Routines;
using Cancha.Platform.Timing;
using Cancha.Platform.UI;

namespace Cancha.Platform.Core;

/// <summary>
/// One running module: its loaded scenes, objects and components, clock, input, routines and facilities,
/// and the frame loop that steps them all.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly List<Scene> loaded = new();
    private Component[] frameSteppers = [];
    private Component[] physicsSteppers = [];
    private Component[] afterSteppers = [];
    private bool steppersDirty;
    private bool anyDestroyed;
    private long nextOrder;
    private double physicsDebt;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = new Clock(options.TimeSource);
        Log = options.Log ?? new DebugLog();
        Paths = options.Paths ?? AppPaths.Default();
        Input = new InputState(options.InputSource ?? new ScriptedInput());
        Routines = new RoutineScheduler(this);
        Ui = new UiSystem(this);
        Queue = new FrameQueue();
        SyncContext = new FrameSynchronizationContext(Queue);
        Random = new Random(options.RandomSeed ?? Environment.TickCount);
        Persistent = new Scene("kept across scenes", -1, this) { IsActivated = true };
    }

    public Clock Clock { get; }

    public DebugLog Log { get; }

    public AppPaths Paths { get; }

    public InputState Input { get; }

    public RoutineScheduler Routines { get; }

    public UiSystem Ui { get; }

    public FrameQueue Queue { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public Services Services { get; } = new();

    /// <summary>The runtime's random numbers; seeded, so a recorded match replays the same.</summary>
    public Random Random { get; set; }

    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Holds the objects kept alive across scene changes.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The first loaded scene: where objects made at run time without a parent go.</summary>
    public Scene? ActiveScene => loaded.Count > 0 ? loaded[0] : null;

    public int LiveComponentCount => components.Count;

    // ---- lifecycle requests ----

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool UnloadRequested { get; private set; }

    /// <summary>Quit the program with an exit code; the frame in progress finishes first.</summary>
    public void Quit(int exitCode = 0)
    {
        Log.Info($"quit requested (exit code {exitCode})");
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Unload the module back to the host app; the frame in progress finishes first.</summary>
    public void Unload()
    {
        Log.Info("unload requested");
        UnloadRequested = true;
    }

    // ---- objects ----

    /// <summary>Creates an object at run time, under a parent or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene ?? Persistent;
        return scene.Create(name, parent);
    }

    /// <summary>A template: an object outside every scene, whose components are created only in its copies.</summary>
    public SceneObject CreateTemplate(string name) => new(name, this);

    /// <summary>The first live component of a type in the running scenes, in creation order. Destroyed ones never count.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && c.Object.ActiveInHierarchy && !c.Object.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>()
        where T : class
    {
        foreach (var c in components.ToArray())
        {
            if (c is T t && !c.IsDestroyed && c.Object.ActiveInHierarchy)
            {
                yield return t;
            }
        }
    }

    /// <summary>Adds the live, enabled components of a type to a list, in creation order, without a snapshot.</summary>
    public void CollectActive<T>(List<T> into)
        where T : Component
    {
        // the renderer asks for its kinds every frame over every component; for a sealed kind comparing the
        // exact type is much cheaper than the general type test of shared generic code
        if (typeof(T).IsSealed)
        {
            var type = typeof(T);
            foreach (var c in components)
            {
                if (c.GetType() == type && c.IsActive)
                {
                    into.Add(System.Runtime.CompilerServices.Unsafe.As<T>(c));
                }
            }
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && c.IsActive)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>An object by name in the loaded scenes or the kept ones, shown or hidden.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var s in loaded)
        {
            var o = s.Find(name);
            if (o is not null)
            {
                return o;
            }
        }
        return Persistent.Find(name);
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in loaded.ToArray())
        {
            foreach (var o in s.AllObjects())
            {
                yield return o;
            }
        }
        foreach (var o in Persistent.AllObjects())
        {
            yield return o;
        }
    }

    /// <summary>Keeps the object (its root, with everything under it) alive across scene changes.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o.Root;
        if (root.Scene == Persistent || root.Scene is null)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>
    /// Copies a template (or any object) with all its children and components, under <paramref name="parent"/>.
    /// References between the copied parts point at the copies. The copy is created at once; its components
    /// start before their first frame step.
    /// </summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map.ToArray())
        {
            if (pair.Value is Component c)
            {
                ObjectCopier.Remap(c, map);
            }
        }
        var scene = parent?.Scene ?? ActiveScene ?? Persistent;
        copy.MoveToScene(scene);
        if (parent is not null)
        {
            copy.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            scene.AddRoot(copy);
        }
        if (position is { } p)
        {
            copy.Position = p;
        }
        if (rotation is { } r)
        {
            copy.Rotation = r;
        }
        if (copy.IsLive)
        {
            RegisterTree(copy);
        }
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var o = new SceneObject(source.Name, this) { Tag = source.Tag };
        map[source] = o;
        o.LocalPosition = source.LocalPosition;
        o.LocalRotation = source.LocalRotation;
        o.LocalScale = source.LocalScale;
        if (!source.ActiveSelf)
        {
            o.SetActive(false);
        }
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = c.CloneShallow();
            cc.ResetForCopy();
            o.AdoptComponent(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }
            var cc = CopyTree(child, map);
            cc.SetParent(o, keepWorldPose: false);
        }
        return o;
    }

    /// <summary>Destroys the object and everything under it at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.DestroyRequested)
        {
            return;
        }
        o.DestroyRequested = true;
        pendingDestroy.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed)
        {
            return;
        }
        pendingComponentDestroy.Add(c);
    }

    // ---- registration of components ----

    internal void Register(Component c)
    {
        if (c.IsRegistered || c.IsDestroyed)
        {
            return;
        }
        c.IsRegistered = true;
        c.Order = nextOrder++;
        components.Add(c);
        steppersDirty = true;
        if (c.Object.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    internal void RegisterTree(SceneObject root)
    {
        // register every component first, then create them in order, so a creation step can find its siblings
        var list = new List<Component>();
        foreach (var o in Scene.Walk(root))
        {
            list.AddRange(o.Components);
        }
        foreach (var c in list)
        {
            if (!c.IsRegistered && !c.IsDestroyed)
            {
                c.IsRegistered = true;
                c.Order = nextOrder++;
                components.Add(c);
            }
        }
        steppersDirty = true;
        foreach (var c in list)
        {
            if (c.Object.ActiveInHierarchy && !c.IsDestroyed)
            {
                Activate(c);
            }
        }
    }

    private void Activate(Component c)
    {
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Call(c, static x => x.OnCreated(), "created");
        }
        if (c.IsDestroyed || !c.Enabled || c.EnabledNotified || !c.Object.ActiveInHierarchy)
        {
            return;
        }
        c.EnabledNotified = true;
        Call(c, static x => x.OnEnabled(), "enabled");
        if (!c.IsStarted && !pendingStart.Contains(c))
        {
            pendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledNotified)
        {
            return;
        }
        c.EnabledNotified = false;
        Call(c, static x => x.OnDisabled(), "disabled");
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool active)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (!c.IsRegistered)
            {
                continue;
            }
            if (active)
            {
                Activate(c);
            }
            else
            {
                Deactivate(c);
            }
        }
        foreach (var child in o.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                OnHierarchyActiveChanged(child, active);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    /// <summary>Runs one step of a component; an exception is logged with the component and object and goes no further.</summary>
    internal void Call(Component c, Action<Component> step, string stepName)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            Log.Exception($"{c.GetType().Name} on '{c.Object.Name}' failed in its {stepName} step", ex);
        }
    }

    public void Dispose()
    {
        foreach (var d in Services.Disposables())
        {
            d.Dispose();
        }
    }
}
