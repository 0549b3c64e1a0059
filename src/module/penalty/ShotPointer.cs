using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Input;

namespace Cancha.Module.Penalty;

/// <summary>What the shot reads of the primary pointer in one frame: screen pixels, origin at the bottom-left.</summary>
public readonly record struct PointerSample(bool Pressed, bool Held, bool Released, Vector2 Position, int ScreenWidth, int ScreenHeight)
{
    public static PointerSample Of(InputState input) =>
        new(input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PointerPosition, input.ScreenWidth, input.ScreenHeight);
}

/// <summary>
/// Where the shot controller reads the pointer: the runtime's input, or the samples of a recorded match while
/// it is replayed.
/// </summary>
public sealed class ShotPointer
{
    /// <summary>The sample of this frame while a replay runs; null reads the live input.</summary>
    public PointerSample? Replayed { get; set; }

    public static ShotPointer Of(Runtime runtime)
    {
        var p = runtime.Services.Find<ShotPointer>();
        if (p is null)
        {
            p = new ShotPointer();
            runtime.Services.Set(p);
        }
        return p;
    }

    public static PointerSample Read(Runtime runtime) =>
        runtime.Services.Find<ShotPointer>()?.Replayed ?? PointerSample.Of(runtime.Input);
}
