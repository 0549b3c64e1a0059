using Cancha.Platform.Media;

namespace Cancha.Platform.Camera;

/// <summary>
/// A camera for machines without one: colour bars with a grey ramp and a white square that moves, drawn on
/// its own thread about 30 times a second, handed over like a webcam's pictures.
/// </summary>
public sealed class TestPatternCamera(int width = 640, int height = 480) : ICameraSource
{
    public const string DeviceId = "test-pattern";

    private static readonly (byte R, byte G, byte B)[] Bars =
    [
        (235, 235, 235), (235, 235, 16), (16, 235, 235), (16, 235, 16), (235, 16, 235), (235, 16, 16), (16, 16, 235), (16, 16, 16),
    ];

    private readonly ManualResetEventSlim stop = new();
    private readonly FrameSlot slot = new();
    private Thread? thread;
    private long frame;

    public static CameraDevice Device { get; } = new(DeviceId, "test pattern");

    public void Start(Action<string> failed)
    {
        // the first picture is there at once, so a start never waits on the thread's first turn
        slot.Configure(width, height);
        Draw(slot.BeginWrite().Data, width, height, frame++);
        slot.EndWrite();
        thread = new Thread(() =>
        {
            while (!stop.Wait(33))
            {
                Draw(slot.BeginWrite().Data, width, height, frame++);
                slot.EndWrite();
            }
        })
        {
            IsBackground = true,
            Name = "test-pattern camera",
        };
        thread.Start();
    }

    public bool TakeFrame(Texture target)
    {
        if (slot.TakeNewest() is not { } picture)
        {
            return false;
        }
        picture.CopyTo(target);
        return true;
    }

    /// <summary>One picture of the pattern; the square's place follows the frame number.</summary>
    public static void Draw(Span<byte> rgba, int width, int height, long number)
    {
        var barsBottom = height * 2 / 3;
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                byte r, g, b;
                if (y < barsBottom)
                {
                    (r, g, b) = Bars[x * Bars.Length / width];
                }
                else
                {
                    r = g = b = (byte)(x * 255 / Math.Max(1, width - 1));
                }
                row[x * 4] = r;
                row[x * 4 + 1] = g;
                row[x * 4 + 2] = b;
                row[x * 4 + 3] = 255;
            }
        }
        var side = Math.Max(4, height / 6);
        var travel = Math.Max(1, width - side);
        var left = (int)(number * 6 % (2 * travel));
        if (left > travel)
        {
            left = 2 * travel - left;
        }
        var top = (height - side) / 2;
        for (var y = top; y < top + side; y++)
        {
            rgba.Slice((y * width + left) * 4, side * 4).Fill(255);
        }
    }

    public void Dispose()
    {
        stop.Set();
        thread?.Join();
        stop.Dispose();
    }
}
