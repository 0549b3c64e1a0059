using Cancha.Platform.Ar;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;

namespace Cancha.Module.Shell;

/// <summary>Keeps the AR camera in continuous autofocus, setting it again whenever tracking starts or resumes.</summary>
public sealed class ArCameraFocus : Component
{
    private ArTracker? tracker;

    public override void OnStarted()
    {
        tracker = FindFirst<ArTracker>() ?? throw new InvalidOperationException("no AR tracker in the scene to register with");
        tracker.RegisterStartedCallback(OnArStarted);
        tracker.RegisterPauseCallback(OnPaused);
    }

    public void OnArStarted() => tracker?.SetFocusMode(FocusMode.ContinuousAuto);

    public void OnPaused(bool paused)
    {
        if (!paused)
        {
            tracker?.SetFocusMode(FocusMode.ContinuousAuto);
        }
    }
}

/// <summary>Switches AR tracking on and off, for the scenes' controls.</summary>
public sealed class ArTrackingSwitch : Component
{
    private ArTracker Tracker => FindFirst<ArTracker>() ?? throw new InvalidOperationException("no AR tracker in the scene to switch");

    public void StartArTracking()
    {
        var tracker = Tracker;
        tracker.SetTrackingEnabled(true);
        tracker.SetFocusMode(FocusMode.ContinuousAuto);
    }

    public void EndArTracking() => Tracker.SetTrackingEnabled(false);
}

/// <summary>Turns scene notifications (target found and lost, selfie steps) into named game events.</summary>
public sealed class AR_GameEvents : Component
{
    public void ARTracked() => GameEvents.Of(Runtime).Send("Track");

    public void ARLost() => GameEvents.Of(Runtime).Send("Lost");

    public void SelfieReady() => GameEvents.Of(Runtime).Send("SelfieReady");

    public void SelfieMenu() => GameEvents.Of(Runtime).Send("StartSelfie");
}
