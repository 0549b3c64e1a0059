using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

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
