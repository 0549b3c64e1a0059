using Cancha.Platform.App;
using Cancha.Platform.Input;
using Cancha.Platform.Logging;
using Cancha.Platform.Timing;

namespace Cancha.Platform.Core;

/// <summary>What the runtime needs from its host.</summary>
public sealed class RuntimeOptions
{
    public ITimeSource TimeSource { get; init; } = new StopwatchTimeSource();

    public DebugLog? Log { get; init; }

    public AppPaths? Paths { get; init; }

    public IInputSource? InputSource { get; init; }

    /// <summary>Seed of the runtime's random numbers; null picks one from the wall clock.</summary>
    public int? RandomSeed { get; init; }
}
