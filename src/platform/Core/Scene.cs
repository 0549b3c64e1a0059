namespace Cancha.Platform.Core;

/// <summary>A loaded scene: its root objects. Scene contents come from a <see cref="SceneDefinition"/>.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, Runtime runtime)
    {
        Name = name;
        BuildIndex = buildIndex;
        Runtime = runtime;
    }

    public string Name { get; }

    /// <summary>The build index it was loaded from; -1 for the scene of objects kept across scene changes.</summary>
    public int BuildIndex { get; }

    public Runtime Runtime { get; }

    /// <summary>Its objects are live: components are created, started and stepped.</summary>
    public bool IsActivated { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> if given.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, Runtime) { Scene = this };
        if (parent is null)
        {
            roots.Add(o);
        }
        else
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        return o;
    }

    /// <summary>An object by name anywhere in the scene, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name)
            {
                return r;
            }
            var c = r.FindChild(name);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
        {
            foreach (var o in Walk(r))
            {
                yield return o;
            }
        }
    }

    internal static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children.ToArray())
        {
            foreach (var d in Walk(c))
            {
                yield return d;
            }
        }
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
