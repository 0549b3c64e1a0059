using System.Runtime.InteropServices;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The C heap that libvlc, raylib and the GL driver allocate from. glibc keeps what a stopped video frees in
/// the per-thread arenas its decoding threads used (up to eight arenas a core), and once a big block was
/// freed it serves blocks of that size from the heap instead of mapping them, so pictures and textures of
/// changing sizes leave holes there. Two arenas, big blocks always mapped of their own, and the free pages
/// handed back after a video ends keep a long session flat.
/// The GL driver allocates and frees a few megabytes of smaller blocks every frame; with the heap given back
/// as soon as its free top passes 128 KiB, those pages would be returned and faulted in again every frame.
/// Outside videos the heap keeps <see cref="FramePad"/> at its top for that; while a video decodes it keeps
/// nothing, so the decoding threads' arenas give back what they free.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameters
    private const int TopPad = -2;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>Blocks from this size up get pages of their own, given back when they are freed.</summary>
    public const int BigBlock = 256 * 1024;

    /// <summary>Free space kept at the heap's top for the next frame when no video decodes.</summary>
    public const int FramePad = 4 * 1024 * 1024;

    private static readonly Lock Gate = new();
    private static int decoding;
    private static int unavailable;

    /// <summary>
    /// Caps the arenas at two, fixes the size from which blocks are mapped and keeps the frame's pad. glibc
    /// fixes its limit on arenas once more than eight exist, so this only works first thing in the program
    /// (glibc only).
    /// </summary>
    public static void Configure() => Call(() =>
    {
        MallOpt(ArenaMax, 2);
        MallOpt(MmapThreshold, BigBlock);
        return MallOpt(TopPad, FramePad);
    });

    /// <summary>A video decoder starts: from now on the heap keeps no free top (glibc only).</summary>
    public static void DecodingStarted()
    {
        lock (Gate)
        {
            if (decoding++ == 0)
            {
                Call(() => MallOpt(TopPad, 0));
            }
        }
    }

    /// <summary>
    /// A video decoder was released: the C heap's free pages go back to the system and, once no video decodes,
    /// the frame's pad is kept again (glibc only; elsewhere nothing happens).
    /// </summary>
    public static void DecodingEnded()
    {
        lock (Gate)
        {
            decoding = Math.Max(0, decoding - 1);
            Call(() => MallocTrim(0));
            if (decoding == 0)
            {
                Call(() => MallOpt(TopPad, FramePad));
            }
        }
    }

    private static void Call(Func<int> glibc)
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref unavailable) == 1)
        {
            return;
        }
        try
        {
            glibc();
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // another C library (musl): it keeps no such arenas
            Volatile.Write(ref unavailable, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
