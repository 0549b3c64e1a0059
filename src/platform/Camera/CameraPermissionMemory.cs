namespace Cancha.Platform.Camera;

/// <summary>
/// The camera permission answer kept for the whole run of the program: a host that shows the module again
/// puts the same one into each new runtime, so reopening does not ask again (a new run asks, as a phone app's
/// first start would).
/// </summary>
public sealed class CameraPermissionMemory
{
    /// <summary>The last answer of this run, or null while none was given.</summary>
    public bool? Answer { get; set; }
}
