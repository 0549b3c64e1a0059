using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>Draws every shown <see cref="BackgroundPicture"/> behind the 3D world, covering the window.</summary>
public sealed class BackgroundDrawing : IDrawExtension
{
    /// <summary>Adds background pictures to a runtime's frames (once).</summary>
    public static void AttachTo(Runtime runtime)
    {
        var list = RaylibRenderer.Extensions(runtime);
        if (!list.OfType<BackgroundDrawing>().Any())
        {
            list.Add(new BackgroundDrawing());
        }
    }

    // gathered every frame into the same list: no copy of the component list
    private readonly List<BackgroundPicture> pictures = new();

    public void DrawBackground(RaylibRenderer renderer, Runtime runtime)
    {
        pictures.Clear();
        runtime.CollectActive(pictures);
        foreach (var b in pictures)
        {
            if (b.Picture is not { } picture)
            {
                continue;
            }
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var s = BackgroundPicture.CoverScale(picture.Width, picture.Height, w, h);
            var dw = picture.Width * s;
            var dh = picture.Height * s;
            var texture = renderer.TextureOf(picture);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle((w - dw) / 2, (h - dh) / 2, dw, dh), System.Numerics.Vector2.Zero, 0, Color.White);
        }
        pictures.Clear();
    }
}
