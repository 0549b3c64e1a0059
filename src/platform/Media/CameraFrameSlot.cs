namespace Cancha.Platform.Media;

/// <summary>
/// Hands camera pictures from the source's thread to the frame thread without a lock: three buffers, one
/// written by the producer, one waiting, one held by the frame thread. The producer never waits; a picture
/// that is not taken in time is replaced by the next one.
/// </summary>
public sealed class CameraFrameSlot
{
    private const int Fresh = 4;
    private readonly Frame[] frames = [new(), new(), new()];
    private int back;
    private int middle = 1;
    private int front = 2;

    /// <summary>One RGBA picture, rows from the top.</summary>
    public sealed class Frame
    {
        internal byte[] Pixels = [];

        public int Width { get; internal set; }

        public int Height { get; internal set; }

        public long Number { get; internal set; }
    }

    private long published;

    /// <summary>Pictures published so far.</summary>
    public long Published => Interlocked.Read(ref published);

    /// <summary>Producer: the buffer to write the next picture into (RGBA, width × height × 4 bytes).</summary>
    public Span<byte> BeginWrite(int width, int height)
    {
        var f = frames[back];
        var size = width * height * 4;
        if (f.Pixels.Length != size)
        {
            f.Pixels = new byte[size];
        }
        f.Width = width;
        f.Height = height;
        return f.Pixels;
    }

    /// <summary>Producer: makes the written picture the waiting one.</summary>
    public void Publish()
    {
        frames[back].Number = Interlocked.Increment(ref published);
        var old = Interlocked.Exchange(ref middle, back | Fresh);
        back = old & 3;
    }

    /// <summary>Frame thread: takes the newest picture if one came since the last call.</summary>
    public bool TryTake(out Frame frame)
    {
        if ((Volatile.Read(ref middle) & Fresh) == 0)
        {
            frame = frames[front];
            return false;
        }
        var old = Interlocked.Exchange(ref middle, front);
        front = old & 3;
        frame = frames[front];
        return true;
    }

    /// <summary>
    /// Frame thread: moves the taken picture into the texture by swapping buffers, so the picture is not copied
    /// here; the texture's old buffer goes back to the producer.
    /// </summary>
    public static void MoveInto(Frame frame, Texture texture)
    {
        if (texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture.Resize(frame.Width, frame.Height);
        }
        frame.Pixels = texture.SwapPixels(frame.Pixels);
    }
}
