using System.Runtime.InteropServices;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The C heap that libvlc, raylib and the GL driver allocate from. glibc keeps what a stopped video frees in
/// the per-thread arenas its decoding threads used (up to eight arenas a core), so each new video's threads
/// grow the resident memory again; two arenas, and the free pages handed back after a video ends, keep a
/// long session flat.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the largest number of arenas
    private const int ArenaMax = -8;

    private static int unavailable;

    /// <summary>
    /// Caps the arenas at two. glibc fixes its limit once more than eight arenas exist, so this only
    /// works first thing in the program, before its threads start (glibc only).
    /// </summary>
    public static void LimitArenas() => Call(() => MallOpt(ArenaMax, 2));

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
