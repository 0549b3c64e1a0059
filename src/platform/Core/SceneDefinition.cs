namespace Cancha.Platform.Core;

/// <summary>
/// One scene of the build: a name, an optional preparation step that runs on a background thread (loading
/// asset files, decoding pictures and sounds) and reports progress, and the builder that creates the objects
/// on the frame thread.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build, Func<IProgress<float>, CancellationToken, Task>? Prepare = null);
