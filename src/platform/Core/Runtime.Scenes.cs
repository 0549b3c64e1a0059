namespace Cancha.Platform.Core;

public sealed partial class Runtime
{
    private readonly Dictionary<int, SceneDefinition> build = new();
    private int? pendingLoad;
    private SceneLoad? backgroundLoad;

    /// <summary>Adds a scene to the build under a build index.</summary>
    public void RegisterScene(int buildIndex, SceneDefinition definition) => build[buildIndex] = definition;

    public bool HasScene(int buildIndex) => build.ContainsKey(buildIndex);

    /// <summary>Loads a scene by build index, replacing all loaded scenes at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!build.ContainsKey(buildIndex))
        {
            Log.Error($"scene with build index {buildIndex} is not in the build");
            return;
        }
        pendingLoad = buildIndex;
    }

    /// <summary>
    /// Loads a scene by build index in the background; it replaces all loaded scenes once it is ready.
    /// Gives no handle (null) for an index without a scene.
    /// </summary>
    public SceneLoad? LoadSceneInBackground(int buildIndex)
    {
        if (!build.TryGetValue(buildIndex, out var def))
        {
            Log.Error($"scene with build index {buildIndex} is not in the build");
            return null;
        }
        var handle = new SceneLoad(buildIndex);
        backgroundLoad = handle;
        if (def.Prepare is null)
        {
            handle.MarkReady();
            return handle;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await def.Prepare(handle, CancellationToken.None).ConfigureAwait(false);
                handle.MarkReady();
            }
            catch (Exception ex)
            {
                Log.Exception($"loading scene {def.Name}", ex);
                handle.MarkFailed();
            }
        });
        return handle;
    }

    /// <summary>Loads and activates a scene at once, replacing all loaded scenes (for hosts and tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (!build.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"scene with build index {buildIndex} is not in the build");
        }
        return ReplaceScenes(buildIndex);
    }

    private void ActivatePendingScene()
    {
        if (backgroundLoad is { } bg)
        {
            if (bg.Failed)
            {
                backgroundLoad = null;
            }
            else if (bg.Ready && bg.AllowActivation)
            {
                backgroundLoad = null;
                ReplaceScenes(bg.BuildIndex);
                bg.IsDone = true;
                return;
            }
        }
        if (pendingLoad is { } index)
        {
            pendingLoad = null;
            ReplaceScenes(index);
        }
    }

    private Scene ReplaceScenes(int buildIndex)
    {
        var def = build[buildIndex];
        foreach (var s in loaded.ToArray())
        {
            foreach (var root in s.Roots.ToArray())
            {
                DestroyNow(root);
            }
            s.IsActivated = false;
        }
        loaded.Clear();
        Routines.DropFinished();
        var scene = new Scene(def.Name, buildIndex, this);
        loaded.Add(scene);
        try
        {
            def.Build(scene);
        }
        catch (Exception ex)
        {
            Log.Exception($"building scene {def.Name}", ex);
        }
        scene.IsActivated = true;
        foreach (var root in scene.Roots.ToArray())
        {
            RegisterTree(root);
        }
        Log.Info($"scene loaded: {def.Name} (#{buildIndex})");
        return scene;
    }
}
