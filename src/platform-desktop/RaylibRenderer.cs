using Cancha.Platform.Core;
using Raylib_cs;
using PlatformTexture = Cancha.Platform.Media.Texture;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Draws a runtime's frame into the window: the clear colour, the 3D world through the main camera, then
/// the UI's draw list in order. One renderer serves every runtime the window shows; textures are uploaded
/// on demand and freed when idle.
/// </summary>
public sealed partial class RaylibRenderer : IFrameRenderer
{
    private readonly GpuTextures textures = new();
    private bool unloaded;

    public RaylibRenderer(FontSet fonts)
    {
        Fonts = fonts;
        LoadWorldResources();
    }

    public FontSet Fonts { get; }

    /// <summary>The multisampled frame drawn into, when the window chose anti-aliasing.</summary>
    internal MultisampleTarget? Multisample { get; set; }

    /// <summary>Runs at the start of every frame's drawing (the screen capture's read-backs move on here).</summary>
    internal Action? BeforeDrawing { get; set; }

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>GPU copies alive now (for tests of the texture life cycle).</summary>
    public int LiveGpuTextures => textures.LiveCount;

    /// <summary>The draw extensions of a runtime, made on first use.</summary>
    public static DrawExtensions Extensions(Runtime runtime)
    {
        var list = runtime.Services.Find<DrawExtensions>();
        if (list is null)
        {
            list = new DrawExtensions();
            runtime.Services.Set(list);
        }
        return list;
    }

    /// <summary>The GPU copy of an engine texture, uploaded if its pixels changed; for draw extensions.</summary>
    internal Texture2D TextureOf(PlatformTexture texture) => textures.Get(texture);

    public void DrawFrame(Runtime runtime)
    {
        if (unloaded)
        {
            return;
        }
        BeforeDrawing?.Invoke();
        textures.BeginFrame();
        var extensions = runtime.Services.Find<DrawExtensions>();
        Raylib.BeginDrawing();
        Multisample?.Begin();
        try
        {
            var camera = MainCamera(runtime);
            var clear = camera?.ClearColor ?? System.Drawing.Color.Black;
            ClearScreen(clear.A == 0 ? Color.Black : ToRaylib(clear));
            RunExtensions(extensions, runtime, static (e, r, rt) => e.DrawBackground(r, rt));
            DrawWorld(runtime, camera, extensions);
            DrawUi(runtime);
            RunExtensions(extensions, runtime, static (e, r, rt) => e.DrawOverlay(r, rt));
        }
        finally
        {
            Multisample?.End();
            Raylib.EndDrawing();
            FramesDrawn++;
        }
        if (FramesDrawn % 60 == 0)
        {
            textures.Sweep();
        }
    }

    private void RunExtensions(DrawExtensions? extensions, Runtime runtime, Action<IDrawExtension, RaylibRenderer, Runtime> step)
    {
        if (extensions is null)
        {
            return;
        }
        foreach (var e in extensions.ToArray())
        {
            try
            {
                step(e, this, runtime);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception($"draw extension {e.GetType().Name}", ex);
            }
        }
    }

    internal static Color ToRaylib(System.Drawing.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clears colour, depth and stencil. Nothing here draws with the stencil, but a clear of the depth alone
    /// has a software driver keep the stencil bits that share each depth word, reading every word back
    /// before writing it; clearing both is a plain fill.
    /// </summary>
    private static unsafe void ClearScreen(Color color)
    {
        if (!Gl.Available)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    /// <summary>Frees the GPU resources; call before the window closes.</summary>
    public void Unload()
    {
        if (unloaded)
        {
            return;
        }
        unloaded = true;
        Multisample?.Dispose();
        Multisample = null;
        textures.Dispose();
        UnloadWorldResources();
    }
}
