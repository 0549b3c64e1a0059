using System.Numerics;

namespace Cancha.Platform.Core;

/// <summary>
/// An object of a scene: a name, a tag, shown or hidden, a parent and children, a pose, and its components.
/// Poses are kept local to the parent; world values are derived on request.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal SceneObject(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; set; }

    /// <summary>Free text the physics relay compares exactly; empty means untagged.</summary>
    public string Tag { get; set; } = "";

    public Runtime Runtime { get; }

    /// <summary>The scene that holds the object; null for a template, which lives outside every scene.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the end of the frame in which its destruction was asked for has passed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>In a loaded scene (not a template) and not destroyed.</summary>
    public bool IsLive => !IsDestroyed && Scene is { IsActivated: true };

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public SceneObject Root => Parent is null ? this : Parent.Root;

    /// <summary>Shows or hides the object and everything under it; components are enabled and disabled with it.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        if (wasActive != ActiveInHierarchy && IsLive)
        {
            Runtime.OnHierarchyActiveChanged(this, ActiveInHierarchy);
        }
    }

    // ---- components ----

    /// <summary>Adds a component. <paramref name="setup"/> runs before the component is created, so settings are in place for its creation step.</summary>
    public T Add<T>(Action<T>? setup = null)
        where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        setup?.Invoke(c);
        if (IsLive)
        {
            Runtime.Register(c);
        }
        return c;
    }

    public T? Find<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T Require<T>()
        where T : class
        => Find<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    public IEnumerable<T> FindAll<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                yield return t;
            }
        }
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? FindInChildren<T>(bool includeHidden = true)
        where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }
        var own = Find<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in children)
        {
            var found = child.FindInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public IEnumerable<T> FindAllInChildren<T>()
        where T : class
    {
        foreach (var c in FindAll<T>())
        {
            yield return c;
        }
        foreach (var child in children)
        {
            foreach (var c in child.FindAllInChildren<T>())
            {
                yield return c;
            }
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? FindInParents<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Find<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A descendant by name (depth first), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
            var deeper = child.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void AdoptComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    // ---- hierarchy ----

    /// <summary>Moves the object under another parent (null: a root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");
            }
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = ActiveInHierarchy;
        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            if (Scene != parent.Scene)
            {
                MoveToScene(parent.Scene);
            }
        }
        else
        {
            Scene?.AddRoot(this);
        }
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }
        if (wasActive != ActiveInHierarchy && IsLive)
        {
            Runtime.OnHierarchyActiveChanged(this, ActiveInHierarchy);
        }
        PoseChanged();
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children)
        {
            c.MoveToScene(scene);
        }
    }

    internal void DetachForDestroy()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    public override string ToString() => Name;
}
