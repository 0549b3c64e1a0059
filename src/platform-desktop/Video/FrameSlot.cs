namespace Cancha.Platform.Desktop.Video;

/// <summary>One decoded picture in RGBA, in memory that never moves (the decoder writes through a raw pointer).</summary>
public sealed class FrameBuffer
{
    private long sequence;

    public FrameBuffer(int width, int height)
    {
        Width = width;
        Height = height;
        Data = NewPinned(width * height * 4);
    }

    // every array that libvlc may decode into lives on the pinned heap; a texture handed one of them in a
    // swap can hand it back later, so only arrays made here ever go round
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], object> Pinned = new();

    private static byte[] NewPinned(int length)
    {
        var a = GC.AllocateUninitializedArray<byte>(length, pinned: true);
        Pinned.AddOrUpdate(a, Pinned);
        return a;
    }

    public int Width { get; }

    public int Height { get; }

    public int Pitch => Width * 4;

    public byte[] Data { get; private set; }

    public long Sequence
    {
        get => Volatile.Read(ref sequence);
        internal set => Volatile.Write(ref sequence, value);
    }

    /// <summary>
    /// Hands the picture to a texture on the frame thread, resizing it to the picture. The picture is not
    /// copied: this buffer's array and the texture's are swapped, and the texture's old array goes back to
    /// the decoder for a later picture. Only the texture's first picture at a size costs an allocation.
    /// </summary>
    public void CopyTo(Cancha.Platform.Media.Texture target)
    {
        if (target.Layout != Cancha.Platform.Media.PixelLayout.Rgba32)
        {
            throw new InvalidOperationException($"a video surface must be RGBA, {target.Name} is {target.Layout}");
        }
        target.Resize(Width, Height);
        if (target.Pixels.Length != Data.Length)
        {
            target.SetPixels(Data.AsSpan(0, Width * Height * 4));
            return;
        }
        if (!Pinned.TryGetValue(target.Pixels, out _))
        {
            // the texture's own array cannot be decoded into: give it one that can, once
            target.SwapPixels(NewPinned(Data.Length));
        }
        Data = target.SwapPixels(Data);
    }

    public unsafe IntPtr Pointer
    {
        get
        {
            fixed (byte* p = Data)
            {
                // the array lives on the pinned heap, so the address stays valid after the fixed block
                return (IntPtr)p;
            }
        }
    }
}

/// <summary>
/// Hands decoded pictures from the decoder's thread to the frame thread without locks: three buffers, one
/// owned by the writer, one by the reader, one in the shared slot, swapped with atomic exchanges. The writer
/// never waits; the reader always gets the newest complete picture and skips the ones it was too slow for.
/// </summary>
public sealed class FrameSlot
{
    private FrameBuffer? ready;
    private FrameBuffer? writing;
    private FrameBuffer? reading;
    private long written;
    private long taken;
    private int width;
    private int height;

    /// <summary>Writer side: the picture size from now on (buffers of another size are replaced as they come round).</summary>
    public void Configure(int w, int h)
    {
        Volatile.Write(ref width, w);
        Volatile.Write(ref height, h);
    }

    /// <summary>Writer side: the buffer to decode the next picture into.</summary>
    public FrameBuffer BeginWrite()
    {
        var w = Volatile.Read(ref width);
        var h = Volatile.Read(ref height);
        if (writing is null || writing.Width != w || writing.Height != h)
        {
            writing = new FrameBuffer(Math.Max(w, 1), Math.Max(h, 1));
        }
        return writing;
    }

    /// <summary>Writer side: the picture of <see cref="BeginWrite"/> is complete; publish it.</summary>
    public void EndWrite()
    {
        if (writing is null)
        {
            return;
        }
        writing.Sequence = Interlocked.Increment(ref written);
        writing = Interlocked.Exchange(ref ready, writing);
    }

    /// <summary>Pictures published so far.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Drops all three pictures once the writer has stopped for good, so nothing holding the slot keeps them.</summary>
    public void Release()
    {
        Volatile.Write(ref writing, null);
        Volatile.Write(ref reading, null);
        Interlocked.Exchange(ref ready, null);
    }

    /// <summary>Pictures the slot holds now (writer's, waiting and reader's).</summary>
    public int BuffersHeld => (Volatile.Read(ref writing) is null ? 0 : 1) + (Volatile.Read(ref ready) is null ? 0 : 1) + (Volatile.Read(ref reading) is null ? 0 : 1);

    /// <summary>
    /// Reader side: the newest picture not taken before, or null. The buffer stays the reader's until its next
    /// call, so it can be copied at leisure.
    /// </summary>
    public FrameBuffer? TakeNewest()
    {
        var peek = Volatile.Read(ref ready);
        if (peek is null || peek.Sequence <= taken)
        {
            return null;
        }
        reading = Interlocked.Exchange(ref ready, reading);
        if (reading is null || reading.Sequence <= taken)
        {
            return null;
        }
        taken = reading.Sequence;
        return reading;
    }
}
