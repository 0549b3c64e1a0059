using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;

namespace Cancha.Platform.Tests.Media;

public class CameraFrameSlotTests
{
    [Fact]
    public void Pictures_cross_threads_whole_and_in_order()
    {
        var slot = new CameraFrameSlot();
        var texture = new Texture(8, 8);
        const int pictures = 20_000;
        var producer = new Thread(() =>
        {
            for (var n = 1; n <= pictures; n++)
            {
                // every byte of a picture carries its number, so a torn picture shows
                slot.BeginWrite(8, 8).Fill((byte)(n % 251));
                slot.Publish();
            }
        });
        producer.Start();
        long last = 0;
        var taken = 0;
        while (producer.IsAlive || slot.Published > last)
        {
            if (!slot.TryTake(out var frame))
            {
                continue;
            }
            Assert.True(frame.Number > last, $"picture {frame.Number} came after {last}");
            last = frame.Number;
            CameraFrameSlot.MoveInto(frame, texture);
            var first = texture.Pixels[0];
            Assert.Equal((byte)(frame.Number % 251), first);
            Assert.All(texture.Pixels, b => Assert.Equal(first, b));
            taken++;
        }
        producer.Join();
        Assert.Equal(pictures, last);
        Assert.InRange(taken, 1, pictures);
    }

    [Fact]
    public void A_new_size_resizes_the_texture()
    {
        var slot = new CameraFrameSlot();
        var texture = new Texture(4, 4);
        slot.BeginWrite(6, 2).Fill(9);
        slot.Publish();
        Assert.True(slot.TryTake(out var frame));
        CameraFrameSlot.MoveInto(frame, texture);
        Assert.Equal((6, 2), (texture.Width, texture.Height));
        Assert.Equal(9, texture.Pixels[^1]);
        Assert.False(slot.TryTake(out _));
    }
}

public class CameraServiceTests
{
    private sealed class Provider(Func<ICameraSource> open) : ICameraProvider
    {
        public IReadOnlyList<CameraDevice> Devices() => [new CameraDevice("cam", "cam")];

        public ICameraSource Open(CameraDevice device) => open();
    }

    /// <summary>A source that never delivers and fails when told to, like a webcam held by another program.</summary>
    private sealed class SilentSource : ICameraSource
    {
        public Action<string>? Fail;

        public bool Disposed;

        public void Start(CameraFrameSlot slot, Action<string> failed) => Fail = failed;

        public void Dispose() => Disposed = true;
    }

    private static (HeadlessRunner, CameraService) Service(Func<ICameraSource> open)
    {
        var runner = new HeadlessRunner();
        runner.Runtime.RegisterScene(0, new SceneDefinition("empty", _ => { }));
        runner.Runtime.LoadSceneNow(0);
        var service = new CameraService(runner.Runtime, new Provider(open));
        runner.Runtime.Services.Set<ICameraService>(service);
        return (runner, service);
    }

    [Fact]
    public async Task The_test_pattern_moves_and_stopping_releases_it()
    {
        var (runner, service) = Service(() => new TestPatternCamera(64, 48));
        using var _ = runner;
        var device = service.Query(frontFacing: true)[0];
        var started = service.StartAsync(device);
        runner.Step();
        Assert.True(started.IsCompletedSuccessfully);
        var texture = await started;
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        var first = texture.Pixels.ToArray();
        Assert.True(runner.RunUntil(() => !texture.Pixels.AsSpan().SequenceEqual(first)), "the square moves");
        Assert.Same(started, service.StartAsync(device));
        service.Stop(device);
        Assert.Empty(service.RunningDevices);
        Assert.Empty(service.Query(frontFacing: false));
    }

    [Fact]
    public void A_device_that_fails_or_never_delivers_faults_the_start_with_a_log_line()
    {
        var sources = new List<SilentSource>();
        var (runner, service) = Service(() =>
        {
            var s = new SilentSource();
            sources.Add(s);
            return s;
        });
        using var _ = runner;
        var device = service.Query(true)[0];

        var held = service.StartAsync(device);
        sources[0].Fail!("device busy");
        runner.Step();
        Assert.True(held.IsFaulted);
        Assert.Contains("error: camera: cam failed: device busy", runner.Log.Lines);
        Assert.True(runner.RunUntil(() => sources[0].Disposed));

        service.StartTimeout = 1;
        var silent = service.StartAsync(device);
        runner.RunFor(1.2);
        Assert.True(silent.IsFaulted);
        Assert.Contains(runner.Log.Lines, l => l.StartsWith("error: camera: cam failed: no picture within 1 s", StringComparison.Ordinal));
        Assert.Empty(service.RunningDevices);
    }

    [Fact]
    public async Task Permission_is_asked_in_the_window_once_per_run()
    {
        var (runner, service) = Service(() => new TestPatternCamera());
        using var _ = runner;
        var first = service.RequestPermissionAsync();
        runner.Step();
        Assert.NotNull(runner.Shown("¿Permitir que Cancha use la cámara?"));
        Assert.True(runner.Click("No permitir"));
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(await first);
        Assert.Null(runner.Shown(CameraConsentPrompt.AllowButton));
        Assert.Same(first, service.RequestPermissionAsync());
        Assert.Equal(1, runner.Log.Lines.Count(l => l == "camera permission asked"));
    }
}
