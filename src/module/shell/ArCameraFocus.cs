using Cancha.Platform.Ar;
using Cancha.Platform.Core;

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
