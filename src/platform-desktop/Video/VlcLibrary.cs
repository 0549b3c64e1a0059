using LibVLCSharp.Shared;

namespace Cancha.Platform.Desktop.Video;

/// <summary>
/// The program's one LibVLC, made on first use with the options set before it. If the system's libvlc
/// cannot be loaded, <see cref="Unavailable"/> says why and nothing else in the program is affected.
/// </summary>
public static class VlcLibrary
{
    private static readonly object Gate = new();
    private static LibVLC? instance;
    private static string? unavailable;
    private static bool tried;
    /// <summary>
    /// We decode into memory, so libvlc needs no window of its own. Two decoding threads are plenty for the
    /// campaign's clips; one a core (libvlc's default) leaves several megabytes of C heap behind per video.
    /// </summary>
    public static readonly string[] DefaultOptions = ["--no-video-title-show", "--no-xlib", "--quiet", "--no-snapshot-preview", "--no-stats", "--avcodec-threads=2"];

    private static string[] options = DefaultOptions;

    /// <summary>Options of the LibVLC still to be made (ignored once it exists). An unknown option makes libvlc refuse to start.</summary>
    public static void Configure(params string[] libvlcOptions)
    {
        lock (Gate)
        {
            options = [.. libvlcOptions];
        }
    }

    /// <summary>
    /// With nothing to play sound on, libvlc's ALSA output asks for a card again and again and the sound library
    /// writes a screen of errors to the console each time: its sound goes to the dummy output instead.
    /// </summary>
    private static string[] WithSoundOutput(string[] given) =>
        OperatingSystem.IsLinux() && !given.Any(o => o.StartsWith("--aout", StringComparison.Ordinal)) && !RaylibAudioOutput.HasSoundCard()
            ? [.. given, "--aout=dummy"]
            : given;

    /// <summary>The shared LibVLC, or null when libvlc is missing (see <see cref="Unavailable"/>).</summary>
    internal static LibVLC? Instance
    {
        get
        {
            lock (Gate)
            {
                if (!tried)
                {
                    tried = true;
                    try
                    {
                        LibVLCSharp.Shared.Core.Initialize();
                        instance = new LibVLC(WithSoundOutput(options));
                    }
                    catch (Exception ex) when (ex is VLCException or DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException or InvalidOperationException)
                    {
                        unavailable = "libvlc could not be loaded (" + ex.GetType().Name + ": " + ex.Message.Split('\n')[0].Trim() +
                            "); on Debian and Ubuntu install libvlc5, vlc-plugin-base and libvlc-dev";
                    }
                }
                return instance;
            }
        }
    }

    /// <summary>Why there is no libvlc, or null when it loaded.</summary>
    public static string? Unavailable
    {
        get
        {
            _ = Instance;
            return unavailable;
        }
    }
}
