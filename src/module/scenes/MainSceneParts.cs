using Cancha.Platform.Core;

namespace Cancha.Module.Scenes;

/// <summary>What every screen builder of the main scene gets: the scene, its UI canvas, the settings and assets.</summary>
public sealed record MainSceneParts(Scene Scene, SceneObject Canvas, ModuleSettings Settings, AssetCache Assets);
