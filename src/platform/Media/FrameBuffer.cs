namespace Cancha.Platform.Media;

/// <summary>
/// One picture in RGBA on its way to the frame thread. A pinned buffer's memory never moves, so a native
/// decoder can write through <see cref="Pointer"/>; a plain one is written from managed code.
/// </summary>
public sealed class FrameBuffer
{
    private long sequence;

    public FrameBuffer(int width, int height, bool pinned = false)
    {
        Width = width;
        Height = height;
        IsPinned = pinned;
        Data = pinned ? NewPinned(width * height * 4) : new byte[width * height * 4];
    }

    // every array a native decoder may write into lives on the pinned heap; a texture handed one of them in
    // a swap can hand it back later, so only arrays made here ever go round a pinned slot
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

    /// <summary>Whether the memory stays put, for a decoder that writes through a pointer.</summary>
    public bool IsPinned { get; }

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
    public void CopyTo(Texture target)
    {
        if (target.Layout != PixelLayout.Rgba32)
        {
            throw new InvalidOperationException($"a video surface must be RGBA, {target.Name} is {target.Layout}");
        }
        target.Resize(Width, Height);
        if (target.Pixels.Length != Data.Length)
        {
            target.SetPixels(Data.AsSpan(0, Width * Height * 4));
            return;
        }
        if (IsPinned && !Pinned.TryGetValue(target.Pixels, out _))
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
            if (!IsPinned)
            {
                throw new InvalidOperationException("only a pinned picture can be written through a pointer");
            }
            fixed (byte* p = Data)
            {
                // the array lives on the pinned heap, so the address stays valid after the fixed block
                return (IntPtr)p;
            }
        }
    }
}
