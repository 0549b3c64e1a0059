using System.Numerics;
using Cancha.Platform.Input;

namespace Cancha.Module.Penalty;

/// <summary>What the shot reads of the primary pointer in one frame: screen pixels, origin at the bottom-left.</summary>
public readonly record struct PointerSample(bool Pressed, bool Held, bool Released, Vector2 Position, int ScreenWidth, int ScreenHeight)
{
    public static PointerSample Of(InputState input) =>
        new(input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PointerPosition, input.ScreenWidth, input.ScreenHeight);
}
