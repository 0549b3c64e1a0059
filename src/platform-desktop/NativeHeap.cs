using System.Runtime.InteropServices;

namespace Cancha.Platform.Desktop;

/// <summary>
/// The C heap that libvlc, raylib and the GL driver allocate from. glibc keeps what a stopped video frees in
/// the per-thread arenas its decoding threads used, so each new video's threads grow the resident memory
/// again; handing the free pages back after a video ends keeps a long session flat.
/// </summary>
internal static partial class NativeHeap
{
    private static int unavailable;

    /// <summary>Returns the C heap's free pages to the system (glibc only; elsewhere nothing happens).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref unavailable) == 1)
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // another C library (musl): it keeps no such arenas
            Volatile.Write(ref unavailable, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
