using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;

namespace Cancha.Module.Penalty;

/// <summary>
/// A soft dark patch on the grass under something that moves (the ball, the keeper, the kicker), where the
/// floodlights behind the shooter throw its shadow: further off and fainter the higher it is. Measured on the
/// software driver, such a patch costs next to nothing where a shadow map would cost a texture read on every
/// pixel of the pitch.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>What the shadow is of; none hides it.</summary>
    public Func<SceneObject?>? Follow { get; set; }

    public MeshShape? Patch { get; set; }

    /// <summary>The patch's size on the ground (x across, z along) when what casts it stands on it.</summary>
    public Vector2 Size { get; set; } = new(0.5f, 0.5f);

    /// <summary>The height of what is followed when it stands on the ground (a ball's centre, a player's hips).</summary>
    public float RestHeight { get; set; }

    /// <summary>Height above which the shadow is gone.</summary>
    public float FadeHeight { get; set; } = 3f;

    private int alpha = -1;

    public override void OnAfterFrame()
    {
        if (Patch is null)
        {
            return;
        }
        if (alpha < 0)
        {
            alpha = Patch.Color.A;
        }
        var target = Follow?.Invoke();
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            Patch.Object.LocalScale = Vector3.Zero;
            return;
        }
        var p = target.Position;
        var h = MathF.Max(0, p.Y - RestHeight);
        var fade = MathF.Max(0, 1 - (h / FadeHeight));
        // the light comes down from behind the shooter and a little from his left
        Object.Position = new Vector3(p.X + (0.41f * h), 0.012f, p.Z + (0.47f * h));
        var grow = 1 + (0.3f * h);
        Patch.Object.LocalScale = new Vector3(Size.X * grow, 1, Size.Y * grow);
        Patch.Color = System.Drawing.Color.FromArgb((int)(alpha * fade), Patch.Color);
    }
}
