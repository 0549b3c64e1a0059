using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.Camera;

/// <summary>
/// The camera device service over a provider of devices. Permission is an in-window prompt asked once per
/// run. Each started camera's pictures come through its own slot and are moved into its preview texture
/// once per frame, on the frame thread, right before drawing.
/// </summary>
public sealed class CameraService : ICameraService, IDisposable
{
    private readonly Runtime runtime;
    private readonly ICameraProvider provider;
    private readonly Dictionary<string, Running> running = new(StringComparer.Ordinal);
    private Task<bool>? permission;
    private CameraPump? pump;

    public CameraService(Runtime runtime, ICameraProvider provider)
    {
        this.runtime = runtime;
        this.provider = provider;
    }

    /// <summary>Real seconds a started camera has to deliver its first picture.</summary>
    public double StartTimeout { get; set; } = 8;

    public IReadOnlyCollection<string> RunningDevices => running.Keys;

    /// <summary>The words of the permission prompt.</summary>
    public ConsentTexts Consent { get; init; } = ConsentTexts.Plain;

    /// <summary>Gives the permission prompt the program's look once it is built (its colours and buttons).</summary>
    public Action<SceneObject>? DressPrompt { get; set; }

    public Task<bool> RequestPermissionAsync()
    {
        if (permission is null && runtime.Services.Find<CameraPermissionMemory>()?.Answer is { } kept)
        {
            // answered earlier in this run, in a runtime the host has since replaced
            PermissionAnswer = kept;
            runtime.Log.Info($"camera permission {(kept ? "granted" : "refused")} earlier in this run");
            permission = Task.FromResult(kept);
        }
        return permission ??= CameraConsentPrompt.Ask(runtime, Consent, granted =>
        {
            PermissionAnswer = granted;
            runtime.Services.Find<CameraPermissionMemory>()?.Answer = granted;
        }, DressPrompt);
    }

    /// <summary>The user's answer to the prompt: null while it was not asked or is still up.</summary>
    public bool? PermissionAnswer { get; private set; }

    /// <summary>After a refusal, lets the next request ask the user once more (the screen's "ask again").</summary>
    public void ForgetRefusal()
    {
        if (PermissionAnswer == false)
        {
            permission = null;
            PermissionAnswer = null;
            runtime.Services.Find<CameraPermissionMemory>()?.Answer = null;
        }
    }

    public IReadOnlyList<CameraDevice> Query(bool frontFacing)
    {
        try
        {
            return provider.Devices().Where(d => d.FrontFacing == frontFacing).ToList();
        }
        catch (Exception ex)
        {
            runtime.Log.Exception("camera: listing the cameras", ex);
            return [];
        }
    }

    public Task<Texture> StartAsync(CameraDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (running.TryGetValue(device.Id, out var r))
        {
            return r.Started.Task;
        }
        EnsurePump();
        r = new Running(device, runtime.Clock.RealTime);
        running[device.Id] = r;
        try
        {
            r.Source = provider.Open(device);
            r.Source.Start(reason => r.Failure ??= reason);
        }
        catch (Exception ex)
        {
            // the screen stays usable: the task carries the failure to the caller, which logs it
            running.Remove(device.Id);
            Release(r);
            return Task.FromException<Texture>(new CameraException($"{device.Name} could not be opened: {ex.Message}"));
        }
        runtime.Log.Info($"camera: starting {device.Name}");
        return r.Started.Task;
    }

    public void Stop(CameraDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!running.Remove(device.Id, out var r))
        {
            return;
        }
        r.Started.TrySetException(new CameraException($"{device.Name} was stopped before its first picture"));
        runtime.Log.Info($"camera: stopped {device.Name}");
        Release(r);
    }

    /// <summary>Moves the newest picture of every running camera into its texture; the pump calls it once a frame.</summary>
    internal void Pump()
    {
        if (running.Count == 0)
        {
            return;
        }
        foreach (var r in running.Values.ToArray())
        {
            if (r.Failure is { } reason)
            {
                running.Remove(r.Device.Id);
                runtime.Log.Error($"camera: {r.Device.Name} failed: {reason}");
                r.Started.TrySetException(new CameraException($"{r.Device.Name}: {reason}"));
                Release(r);
                continue;
            }
            if (r.Source!.TakeFrame(r.Texture))
            {
                r.Started.TrySetResult(r.Texture);
            }
            else if (!r.Started.Task.IsCompleted && runtime.Clock.RealTime - r.StartedAt > StartTimeout)
            {
                r.Failure = $"no picture within {StartTimeout:0.#} s";
            }
        }
    }

    private void EnsurePump()
    {
        if (pump is { IsDestroyed: false })
        {
            return;
        }
        var o = runtime.CreateObject("camera-service");
        runtime.KeepAcrossScenes(o);
        pump = o.Add<CameraPump>(p => p.Service = this);
    }

    private void Release(Running r)
    {
        var source = r.Source;
        r.Source = null;
        if (source is null)
        {
            return;
        }
        // a capture device can take a while to let go; the frame goes on meanwhile
        var log = runtime.Log;
        _ = Task.Run(() =>
        {
            try
            {
                source.Dispose();
            }
            catch (Exception ex)
            {
                log.Exception("camera: releasing the device", ex);
            }
        });
    }

    public void Dispose()
    {
        foreach (var r in running.Values)
        {
            try
            {
                r.Source?.Dispose();
            }
            catch (Exception ex)
            {
                runtime.Log.Exception("camera: releasing the device", ex);
            }
        }
        running.Clear();
    }

    private sealed class Running(CameraDevice device, double startedAt)
    {
        private string? failure;

        public CameraDevice Device { get; } = device;

        public double StartedAt { get; } = startedAt;

        public ICameraSource? Source { get; set; }

        /// <summary>The preview; sized by the first picture.</summary>
        public Texture Texture { get; } = new(2, 2) { Name = "camera " + device.Name };

        public TaskCompletionSource<Texture> Started { get; } = new();

        /// <summary>Set from the source's threads; read on the frame thread.</summary>
        public string? Failure
        {
            get => Volatile.Read(ref failure);
            set => Volatile.Write(ref failure, value);
        }
    }
}
