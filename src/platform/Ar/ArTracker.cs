using Cancha.Platform.Core;
using Cancha.Platform.Input;

namespace Cancha.Platform.Ar;

/// <summary>
/// The image-target tracker: the AR camera's controller with its started and pause callbacks, its focus
/// mode, its main tracking behaviour (on or off) and the target found and lost events. A real tracker of
/// the camera picture (an <see cref="IImageTargetTracker"/>, driven by the home's AR view) finds and loses the
/// target through <see cref="SetTargetFound"/>. Without one, the stand-in: the target counts as found when
/// tracking starts (unless <see cref="StartsFound"/> is off), and the user finds and loses it with
/// <see cref="ToggleKey"/> or an on-screen control that calls <see cref="ToggleTarget"/>. Tracking pauses
/// while the window has lost the focus.
/// </summary>
public sealed class ArTracker : Component
{
    private readonly List<Action> startedCallbacks = new();
    private readonly List<Action<bool>> pauseCallbacks = new();

    /// <summary>Whether the target counts as found each time tracking starts.</summary>
    public bool StartsFound { get; set; } = true;

    /// <summary>The main tracking behaviour; tracking starts in the next frame after it is switched on.</summary>
    public bool TrackingEnabled { get; set; } = true;

    public Key ToggleKey { get; set; } = Key.T;

    /// <summary>
    /// The user finds and loses the target by hand (the stand-in); off while a real tracker watches the
    /// camera picture and finds it through <see cref="SetTargetFound"/>.
    /// </summary>
    public bool UserToggles { get; set; } = true;

    public EventBinding OnTargetFound { get; } = new();
    public EventBinding OnTargetLost { get; } = new();

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>Tracking has started and not been switched off since.</summary>
    public bool IsRunning { get; private set; }

    public bool IsPaused { get; private set; }

    public bool TargetFound { get; private set; }

    /// <summary>Called each time tracking has started.</summary>
    public void RegisterStartedCallback(Action callback) => startedCallbacks.Add(callback);

    /// <summary>Called with true when tracking pauses and false when it resumes.</summary>
    public void RegisterPauseCallback(Action<bool> callback) => pauseCallbacks.Add(callback);

    /// <summary>Sets the camera's focus mode; the desktop stand-in has no lens and takes every mode.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (mode != FocusMode)
        {
            Log.Info($"ar: focus mode {mode}");
        }
        FocusMode = mode;
        return true;
    }

    /// <summary>Switches the main tracking behaviour on or off; off loses the target at once.</summary>
    public void SetTrackingEnabled(bool enabled)
    {
        TrackingEnabled = enabled;
        if (!enabled && IsRunning)
        {
            IsRunning = false;
            Log.Info("ar: tracking stopped");
            SetFound(false);
        }
    }

    /// <summary>The user's command on the desktop: the target is found or lost; ignored while tracking is off.</summary>
    public void SetTargetFound(bool found)
    {
        if (!IsRunning)
        {
            Log.Info("ar: tracking is off, the target cannot be found");
            return;
        }
        SetFound(found);
    }

    public void ToggleTarget()
    {
        if (!UserToggles)
        {
            Log.Info("ar: the target is tracked in the camera picture, not toggled");
            return;
        }
        SetTargetFound(!TargetFound);
    }

    public override void OnFrame()
    {
        var paused = !Runtime.Input.WindowFocused;
        if (paused != IsPaused)
        {
            IsPaused = paused;
            Log.Info(paused ? "ar: paused" : "ar: resumed");
            foreach (var cb in pauseCallbacks.ToArray())
            {
                Guard(() => cb(paused), "pause callback");
            }
        }
        // started from the frame step, not the start step, so callbacks registered when other components start are in place
        if (TrackingEnabled && !IsRunning)
        {
            IsRunning = true;
            Log.Info("ar: tracking started");
            foreach (var cb in startedCallbacks.ToArray())
            {
                Guard(cb, "started callback");
            }
            SetFound(StartsFound);
        }
        else if (IsRunning && UserToggles && Runtime.Input.KeyPressed(ToggleKey))
        {
            // every tap counts, even several between two frames
            for (var n = Runtime.Input.KeyPressCount(ToggleKey); n > 0; n--)
            {
                ToggleTarget();
            }
        }
    }

    private void SetFound(bool found)
    {
        if (found == TargetFound)
        {
            return;
        }
        TargetFound = found;
        Log.Info(found ? "ar: target found" : "ar: target lost");
        (found ? OnTargetFound : OnTargetLost).Invoke(Runtime);
    }

    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception($"ar {what}", ex);
        }
    }
}
