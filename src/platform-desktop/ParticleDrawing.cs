using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>Draws the live particles of every shown <see cref="ParticleEffect"/> inside the 3D pass, fading with age.</summary>
public sealed class ParticleDrawing : IDrawExtension
{
    private readonly List<ParticleEffect> effects = new();

    /// <summary>Adds particle drawing to a runtime's frames (once).</summary>
    public static void AttachTo(Runtime runtime)
    {
        var list = RaylibRenderer.Extensions(runtime);
        if (!list.OfType<ParticleDrawing>().Any())
        {
            list.Add(new ParticleDrawing());
        }
    }

    public void DrawWorld(RaylibRenderer renderer, Runtime runtime)
    {
        effects.Clear();
        runtime.CollectActive(effects);
        foreach (var effect in effects)
        {
            foreach (var p in effect.Particles)
            {
                var fade = ParticleEffect.Fade(p);
                var c = p.Color;
                var color = new Color(c.R, c.G, c.B, (byte)(c.A * fade));
                Raylib.DrawCubeV(RaylibRenderer.ToRaylibPoint(p.Position), new System.Numerics.Vector3(p.Size), color);
            }
        }
        effects.Clear();
    }
}
