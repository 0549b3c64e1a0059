/*
 * Turns tracking on with continuous autofocus, or off; either call throws when the scene has no
 * tracker.
 */
using Cancha.Platform.Ar;
using Cancha.Platform.Core;

namespace Cancha.Module.Shell;

/// <summary>Switches AR tracking on and off, for the scenes' controls.</summary>
public sealed class ArTrackingSwitch : Component
{
    private ArTracker Tracker => FindFirst<ArTracker>() ?? throw new InvalidOperationException("no AR tracker in the scene to switch");

    public void StartArTracking()
    {
        // Held in a local because each read of Tracker searches the scene again.
        var tracker = Tracker;
        tracker.SetTrackingEnabled(true);
        tracker.SetFocusMode(FocusMode.ContinuousAuto);
    }

    public void EndArTracking() => Tracker.SetTrackingEnabled(false);
}
