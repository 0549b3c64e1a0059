using System.Runtime.InteropServices;
using Cancha.Platform.Logging;

namespace Cancha.Platform.Desktop;

/// <summary>
/// What raylib and the sound system below it print, caught before it reaches the console: raylib's lines go to
/// the debug log file, and the sound library's (which can be thousands on a machine without a working sound
/// device) are counted and summed up in one line.
/// </summary>
internal static unsafe class LibraryMessages
{
    private const int SoundLinesKept = 5;

    private static readonly Lock Gate = new();
    private static DebugLog? log;
    private static bool installed;
    private static int soundLines;

    /// <summary>Lines of the sound library seen so far (raylib's audio lines and the sound system's errors).</summary>
    public static int SoundLines => soundLines;

    /// <summary>Catches raylib's messages from now on; the window's log takes them.</summary>
    public static void Install(DebugLog? to)
    {
        lock (Gate)
        {
            log = to ?? log;
            if (installed)
            {
                return;
            }
            installed = true;
        }
        try
        {
            if (WindowEvents.LoadedLibraryPath("libraylib") is { } path)
            {
                var set = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(NativeLibrary.Load(path), "SetTraceLogCallback");
                set((nint)(delegate* unmanaged<int, sbyte*, nint, void>)&OnRaylib);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            log?.Info($"raylib's messages stay on the console: {ex.Message}");
        }
    }

    /// <summary>
    /// Catches the errors of the system's sound library (ALSA on Linux), which it would print to the console by
    /// itself while the sound device is opened. Call before opening it; nothing happens where there is none.
    /// </summary>
    public static void CatchSoundSystem()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged<nint, int>)set)((nint)(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>)&OnSoundSystem);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnRaylib(int level, sbyte* format, nint args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = vsnprintf(buffer, size, format, args);
        var text = n <= 0 ? "" : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, size - 1));
        if (text.StartsWith("AUDIO:", StringComparison.Ordinal))
        {
            Sound(text);
            return;
        }
        log?.Info("raylib: " + text);
    }

    [UnmanagedCallersOnly]
    private static void OnSoundSystem(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        // the message's values come as C variadic arguments, which cannot be read here: its place says enough
        var where = function == null ? "" : Marshal.PtrToStringUTF8((nint)function);
        Sound($"sound system: error {err} in {where}");
    }

    private static void Sound(string text)
    {
        var n = Interlocked.Increment(ref soundLines);
        if (n <= SoundLinesKept)
        {
            log?.Info("sound library: " + text);
        }
        else if (n == SoundLinesKept + 1)
        {
            log?.Info("sound library: more lines left out");
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, nint args);
}
