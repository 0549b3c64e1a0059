using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>
/// Where the shot controller reads the pointer: the runtime's input, the swipe the keyboard makes, or the samples
/// of a recorded match while it is replayed.
/// </summary>
public sealed class ShotPointer
{
    /// <summary>The sample of this frame while a replay runs; null reads the live input.</summary>
    public PointerSample? Replayed { get; set; }

    /// <summary>The swipe the keyboard or gamepad makes this frame (<see cref="KeyboardShot"/>); null leaves the pointer's.</summary>
    public PointerSample? Keyboard { get; set; }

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

    public static PointerSample Read(Runtime runtime)
    {
        var p = runtime.Services.Find<ShotPointer>();
        return p?.Replayed ?? p?.Keyboard ?? PointerSample.Of(runtime.Input);
    }
}
