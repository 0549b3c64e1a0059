using Cancha.Platform.Core;
using Cancha.Platform.Video;
using LibVLCSharp.Shared;

namespace Cancha.Platform.Desktop.Video;

/// <summary>The video facility over the system's libvlc: one decoder (a libvlc media player) per video player.</summary>
public sealed class VlcVideoBackend : IVideoBackend
{
    /// <summary>Stopped libvlc players kept for the next decoder; more than this are released.</summary>
    public const int MaxIdlePlayers = 4;

    // a libvlc player made and released per video leaves its native memory scattered over the C heap
    // (about 15 MB a player until it levels off far higher); going round a few players keeps it flat
    private static readonly Lock IdleGate = new();
    private static readonly List<(LibVLC Owner, MediaPlayer Player)> Idle = new();
    private static int livePlayers;
    private static int playersMade;
    private readonly Lazy<(LibVLC? Library, string? Unavailable)> vlc;

    /// <summary>Uses the program's shared LibVLC, loaded when the first video or camera opens rather than at start-up.</summary>
    public VlcVideoBackend()
    {
        vlc = new(() =>
        {
            var library = VlcLibrary.Instance;
            return (library, library is null ? VlcLibrary.Unavailable ?? "libvlc is not loaded" : null);
        });
    }

    internal VlcVideoBackend(LibVLC? libvlc, string? unavailable)
    {
        vlc = new((libvlc, libvlc is null ? unavailable ?? "libvlc is not loaded" : null));
    }

    public string? Unavailable => vlc.Value.Unavailable;

    /// <summary>libvlc media players in use by decoders, in the whole program (idle ones kept for reuse are not counted).</summary>
    public static int LivePlayers => Volatile.Read(ref livePlayers);

    /// <summary>libvlc media players made so far, in the whole program.</summary>
    public static int PlayersMade => Volatile.Read(ref playersMade);

    /// <summary>Largest picture handed to the frame thread; bigger streams are scaled down by libvlc.</summary>
    public int MaxWidth { get; init; } = 1920;

    public int MaxHeight { get; init; } = 1080;

    public IVideoDecoder CreateDecoder(FrameQueue frameQueue, Action<VideoEvent> onEvent)
    {
        if (vlc.Value.Library is not { } libvlc)
        {
            throw new InvalidOperationException(Unavailable);
        }
        Interlocked.Increment(ref livePlayers);
        return new VlcVideoDecoder(libvlc, RentPlayer(libvlc), frameQueue, onEvent, MaxWidth, MaxHeight, () => Interlocked.Decrement(ref livePlayers));
    }

    private static MediaPlayer RentPlayer(LibVLC libvlc)
    {
        lock (IdleGate)
        {
            var i = Idle.FindLastIndex(e => ReferenceEquals(e.Owner, libvlc));
            if (i >= 0)
            {
                var player = Idle[i].Player;
                Idle.RemoveAt(i);
                return player;
            }
        }
        Interlocked.Increment(ref playersMade);
        return new MediaPlayer(libvlc);
    }

    /// <summary>Takes back a stopped player with no media, no events and no decoder of its own; releases it when enough wait.</summary>
    internal static void ReturnPlayer(LibVLC libvlc, MediaPlayer player)
    {
        lock (IdleGate)
        {
            if (Idle.Count < MaxIdlePlayers)
            {
                Idle.Add((libvlc, player));
                return;
            }
        }
        player.Dispose();
    }
}
