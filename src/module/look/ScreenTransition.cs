using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Look;

/// <summary>
/// A screen that shows fades in and rises into place over <see cref="Theme.TransitionSeconds"/>, eased out; the
/// next key or click lands it at once, and with reduced motion (Ajustes) it is not played. It only draws
/// differently: the screen's controls work from the first frame.
/// </summary>
public sealed class ScreenTransition : Component
{
    /// <summary>How far below its place the screen starts, in reference pixels.</summary>
    public float Rise { get; set; } = 14;

    private UiRect? rect;
    private Canvas? canvas;
    private Vector2 place;
    private float elapsed;
    private long shownFrame;

    /// <summary>From 0 (just shown) to 1 (in place).</summary>
    public float Progress => Theme.TransitionSeconds <= 0 ? 1 : Math.Clamp(elapsed / Theme.TransitionSeconds, 0, 1);

    public override void OnEnabled()
    {
        rect ??= Object.Find<UiRect>();
        canvas ??= Object.Find<Canvas>();
        if (rect is not null)
        {
            place = rect.Position;
        }
        // with less motion asked for, the screen is simply there
        elapsed = Theme.ReducedMotion(Runtime) ? Theme.TransitionSeconds : 0;
        shownFrame = Clock.FrameCount;
        Apply();
    }

    public override void OnFrame()
    {
        if (Progress >= 1)
        {
            return;
        }
        // the press that opened the screen (in this same frame) is not the next input; a later one skips the rest
        var skip = Clock.FrameCount > shownFrame && Runtime.Input.AnyPressed;
        elapsed = skip ? Theme.TransitionSeconds : elapsed + Clock.RealFrameStep;
        Apply();
    }

    public override void OnDisabled()
    {
        elapsed = Theme.TransitionSeconds;
        Apply();
    }

    private void Apply()
    {
        var f = Theme.EaseOut(Progress);
        if (rect is not null)
        {
            rect.Opacity = f;
            // with reduced motion the screen only fades
            var moves = !Theme.ReducedMotion(Runtime);
            rect.Position = place - new Vector2(0, moves ? Rise * (1 - f) : 0);
        }
        else if (canvas is not null)
        {
            canvas.Opacity = f;
        }
    }
}
