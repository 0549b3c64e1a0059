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
