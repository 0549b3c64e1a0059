using System.Runtime.InteropServices;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The C heap that libvlc, raylib and the GL driver allocate from. glibc keeps what a stopped video frees in
/// the per-thread arenas its decoding threads used (up to eight arenas a core), and once a big block was
/// freed it serves blocks of that size from the heap instead of mapping them, so pictures and textures of
/// changing sizes leave holes there. Two arenas, big blocks always mapped of their own, and the free pages
/// handed back after a video ends keep a long session flat.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameters
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>Blocks from this size up get pages of their own, given back when they are freed.</summary>
    public const int BigBlock = 256 * 1024;

    private static int unavailable;

    /// <summary>
    /// Caps the arenas at two and fixes the size from which blocks are mapped. glibc fixes its limit on
    /// arenas once more than eight exist, so this only works first thing in the program (glibc only).
    /// </summary>
    public static void Configure() => Call(() =>
    {
        MallOpt(ArenaMax, 2);
        return MallOpt(MmapThreshold, BigBlock);
    });

    /// <summary>Returns the C heap's free pages to the system (glibc only; elsewhere nothing happens).</summary>
    public static void Trim() => Call(() => MallocTrim(0));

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
