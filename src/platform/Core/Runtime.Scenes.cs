namespace Cancha.Platform.Core;

/// <summary>The handle of a background scene load: progress from 0 to 1, done once the scene is active.</summary>
public sealed class SceneLoad : IProgress<float>
{
    private volatile float prepared;
    private volatile bool ready;
    private volatile bool failed;

    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0 to 0.9 while the scene is prepared in the background, 1 once it has been activated.</summary>
    public float Progress => IsDone ? 1f : prepared * 0.9f;

    public bool IsDone { get; internal set; }

    /// <summary>Whether the scene may replace the loaded ones as soon as it is ready.</summary>
    public bool AllowActivation { get; set; } = true;

    internal bool Ready => ready;

    internal bool Failed => failed;

    void IProgress<float>.Report(float value) => prepared = Math.Clamp(value, 0f, 1f);

    internal void MarkReady()
    {
        prepared = 1f;
        ready = true;
    }

    internal void MarkFailed() => failed = true;
}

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
