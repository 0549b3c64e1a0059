namespace Cancha.Platform.Core;

/// <summary>Draws one frame of the runtime: the 3D world, then the UI. The headless runtime has none.</summary>
public interface IFrameRenderer
{
    void DrawFrame(Runtime runtime);
}
