namespace Cancha.Platform.Media;

/// <summary>
/// Hands pictures from a producer's thread (a video decoder, a camera) to the frame thread without locks:
/// three buffers, one owned by the writer, one by the reader, one in the shared slot, swapped with atomic
/// exchanges. The writer never waits; the reader always gets the newest complete picture and skips the ones
/// it was too slow for. A pinned slot's buffers never move, for a native writer.
/// </summary>
public sealed class FrameSlot(bool pinned = false)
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
            writing = new FrameBuffer(Math.Max(w, 1), Math.Max(h, 1), pinned);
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
