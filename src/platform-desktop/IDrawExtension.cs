using Cancha.Platform.Core;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Extra drawing that other parts of the back end hook into a frame (camera pictures behind the world,
/// particles in it, overlays over the UI). Add one to a runtime with <see cref="RaylibRenderer.Extensions"/>;
/// it lives and dies with that runtime. Each step is called on the frame thread inside the frame's drawing,
/// so it may use raylib directly and <see cref="RaylibRenderer.TextureOf"/> for the engine's textures.
/// </summary>
public interface IDrawExtension
{
    /// <summary>After the clear, before the 3D world: window pixels, top-left origin.</summary>
    void DrawBackground(RaylibRenderer renderer, Runtime runtime)
    {
    }

    /// <summary>Inside the 3D pass after the shapes, in world units through <see cref="RaylibRenderer.ToRaylibWorld"/>.</summary>
    void DrawWorld(RaylibRenderer renderer, Runtime runtime)
    {
    }

    /// <summary>After the UI: window pixels, top-left origin.</summary>
    void DrawOverlay(RaylibRenderer renderer, Runtime runtime)
    {
    }
}
