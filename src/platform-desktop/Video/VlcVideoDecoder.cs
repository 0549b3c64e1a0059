using System.Runtime.InteropServices;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Video;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Cancha.Platform.Desktop.Video;

/// <summary>
/// One libvlc media player decoding into memory. libvlc calls the format, lock and display callbacks on its
/// own threads; pictures go through a <see cref="FrameSlot"/> and events are posted to the frame queue, so
/// nothing here ever blocks a libvlc thread or calls back into libvlc from one.
/// </summary>
internal sealed class VlcVideoDecoder : IVideoDecoder
{
    private static readonly byte[] Rgba = "RGBA"u8.ToArray();

    // what an idle player holds instead of a decoder's callbacks, so it keeps no decoder (nor its scene) alive
    private static readonly MediaPlayer.LibVLCVideoFormatCb IdleFormat = static (ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines) => 0;
    private static readonly MediaPlayer.LibVLCVideoLockCb IdleLock = static (opaque, planes) => IntPtr.Zero;
    private static readonly MediaPlayer.LibVLCVideoDisplayCb IdleDisplay = static (opaque, picture) => { };

    private readonly LibVLC libvlc;
    private readonly MediaPlayer player;
    private readonly FrameQueue queue;
    private readonly Action<VideoEvent> onEvent;
    private readonly Action released;
    private readonly FrameSlot slot = new(pinned: true);
    private readonly int maxWidth;
    private readonly int maxHeight;

    // held in fields so the delegates handed to native code live as long as the player
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCb;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCb;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCb;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCb;

    private VlcMedia? media;
    private int generation;
    private int firstFrameSent;
    private int ended;
    private long framesDecoded;
    private int disposed;
    private int paused;
    private int holdAtFirst;

    public VlcVideoDecoder(LibVLC libvlc, MediaPlayer player, FrameQueue queue, Action<VideoEvent> onEvent, int maxWidth, int maxHeight, Action released)
    {
        this.libvlc = libvlc;
        this.queue = queue;
        this.onEvent = onEvent;
        this.released = released;
        this.maxWidth = maxWidth;
        this.maxHeight = maxHeight;
        formatCb = OnFormat;
        cleanupCb = OnCleanup;
        lockCb = OnLock;
        displayCb = OnDisplay;
        this.player = player;
        // a reused player takes this decoder's callbacks in place of the last one's
        player.SetVideoFormatCallbacks(formatCb, cleanupCb);
        player.SetVideoCallbacks(lockCb, null, displayCb);
        player.Opening += OnOpening;
        player.Buffering += OnBuffering;
        player.Playing += OnPlaying;
        player.Paused += OnPaused;
        player.Stopped += OnStopped;
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        NativeHeap.DecodingStarted();
    }

    private void OnOpening(object? sender, EventArgs e) => Post(VideoEventKind.Opening);

    private void OnBuffering(object? sender, MediaPlayerBufferingEventArgs e) => Post(VideoEventKind.Buffering, e.Cache);

    private void OnPlaying(object? sender, EventArgs e) => Post(VideoEventKind.Playing);

    private void OnPaused(object? sender, EventArgs e) => Post(VideoEventKind.Paused);

    private void OnStopped(object? sender, EventArgs e) => Post(VideoEventKind.Stopped);

    private void OnEndReached(object? sender, EventArgs e)
    {
        Volatile.Write(ref ended, 1);
        Post(VideoEventKind.EndReached);
    }

    private void OnError(object? sender, EventArgs e) => Post(VideoEventKind.Error, 0, "libvlc could not open or decode it");

    /// <summary>
    /// libvlc's event manager holds a handle on itself, and through it on this decoder and its pictures, for as
    /// long as any event is attached; disposing the player does not detach them.
    /// </summary>
    private void DetachEvents()
    {
        player.Opening -= OnOpening;
        player.Buffering -= OnBuffering;
        player.Playing -= OnPlaying;
        player.Paused -= OnPaused;
        player.Stopped -= OnStopped;
        player.EndReached -= OnEndReached;
        player.EncounteredError -= OnError;
    }

    public long FramesDecoded => Interlocked.Read(ref framesDecoded);

    internal FrameSlot Slot => slot;

    public int Open(VideoSource source)
    {
        var g = Interlocked.Increment(ref generation);
        var old = media;
        media = source.IsUrl ? new VlcMedia(libvlc, new Uri(source.Location)) : new VlcMedia(libvlc, source.Location, FromType.FromPath);
        foreach (var audio in source.AudioInputs)
        {
            // a separate sound stream (a stream with picture only has none of its own)
            media.AddSlave(MediaSlaveType.Audio, 4, audio);
        }
        if (source.Captions is { } captions)
        {
            // a slave of the highest priority is the subtitle track libvlc selects
            media.AddSlave(MediaSlaveType.Subtitle, 4, VideoSource.LooksLikeUrl(captions) ? captions : new Uri(Path.GetFullPath(captions)).AbsoluteUri);
        }
        Interlocked.Exchange(ref framesDecoded, 0);
        Volatile.Write(ref firstFrameSent, 0);
        Volatile.Write(ref ended, 0);
        Volatile.Write(ref paused, 0);
        player.Media = media;
        old?.Dispose();
        player.Play();
        return g;
    }

    public void Play()
    {
        Volatile.Write(ref holdAtFirst, 0);
        Volatile.Write(ref paused, 0);
        // after the end libvlc ignores a plain play: it has to be stopped first
        if (Interlocked.Exchange(ref ended, 0) == 1)
        {
            player.Stop();
            Volatile.Write(ref firstFrameSent, 0);
        }
        player.Play();
    }

    public void Pause()
    {
        Volatile.Write(ref paused, 1);
        player.SetPause(true);
    }

    public void Stop()
    {
        player.Stop();
        Volatile.Write(ref ended, 0);
        Volatile.Write(ref firstFrameSent, 0);
    }

    public void ShowStart()
    {
        Stop();
        Volatile.Write(ref holdAtFirst, 1);
        Volatile.Write(ref paused, 0);
        player.Play();
    }

    public long TimeMs => Volatile.Read(ref disposed) == 1 ? -1 : player.Time;

    public long LengthMs => Volatile.Read(ref disposed) == 1 ? 0 : player.Length;

    public bool IsSeekable => Volatile.Read(ref disposed) == 0 && player.IsSeekable;

    public void Seek(long ms)
    {
        if (Volatile.Read(ref paused) == 1)
        {
            // a paused player shows the picture at the new time once, then holds again
            Volatile.Write(ref holdAtFirst, 1);
            Volatile.Write(ref paused, 0);
        }
        player.Time = Math.Max(0, ms);
    }

    private (int Volume, bool Muted)? sound;

    public void SetSound(int volume, bool muted)
    {
        // some sound outputs ignore mute: a muted player also gets no volume
        var level = muted ? 0 : Math.Clamp(volume, 0, 100);
        player.Mute = muted;
        player.Volume = level;
        sound = (level, muted);
    }

    // libvlc's own read-back is no help here: the dummy output and a missing sound device report 0 whatever was set
    public (int Volume, bool Muted)? Sound => sound;

    public void ShowCaptions(bool shown)
    {
        if (!shown)
        {
            player.SetSpu(-1);
            return;
        }
        if (player.Spu >= 0)
        {
            return;
        }
        foreach (var track in player.SpuDescription)
        {
            // -1 is "disable"
            if (track.Id >= 0)
            {
                player.SetSpu(track.Id);
                return;
            }
        }
    }

    public bool TakeFrame(Texture target)
    {
        var frame = slot.TakeNewest();
        if (frame is null)
        {
            return false;
        }
        frame.CopyTo(target);
        return true;
    }

    private void Post(VideoEventKind kind, float progress = 0, string? message = null)
    {
        if (Volatile.Read(ref disposed) == 1)
        {
            return;
        }
        var e = new VideoEvent(kind, Volatile.Read(ref generation), progress, message);
        queue.Post(() => onEvent(e));
    }

    // ---- libvlc threads ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy(Rgba, 0, chroma, 4);
        // libvlc proposes the decoder's padded size; answer the picture's own, so no padding rows show
        var (w, h) = VisibleSize() ?? ((int)Math.Max(width, 1), (int)Math.Max(height, 1));
        if (w > maxWidth || h > maxHeight)
        {
            // libvlc scales to the size we answer
            var scale = Math.Min(maxWidth / (double)w, maxHeight / (double)h);
            w = Math.Max(2, (int)(w * scale) & ~1);
            h = Math.Max(2, (int)(h * scale) & ~1);
        }
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        slot.Configure(w, h);
        return 1;
    }

    private (int W, int H)? VisibleSize()
    {
        var m = media;
        if (m is null)
        {
            return null;
        }
        foreach (var t in m.Tracks)
        {
            if (t.TrackType == TrackType.Video && t.Data.Video.Width > 0 && t.Data.Video.Height > 0)
            {
                var v = t.Data.Video;
                var w = (double)v.Width;
                if (v.SarNum > 0 && v.SarDen > 0 && v.SarNum != v.SarDen)
                {
                    // non-square pixels: widen or narrow to the shape the picture is meant to have
                    w = w * v.SarNum / v.SarDen;
                }
                return ((int)Math.Round(w), (int)v.Height);
            }
        }
        return null;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, slot.BeginWrite().Pointer);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        if (Volatile.Read(ref paused) == 1)
        {
            // while paused libvlc shows the last picture again now and then; it is not a new frame
            return;
        }
        slot.EndWrite();
        Interlocked.Increment(ref framesDecoded);
        if (Interlocked.Exchange(ref holdAtFirst, 0) == 1)
        {
            // publish nothing more until the frame thread pauses libvlc on the first-frame event
            Volatile.Write(ref paused, 1);
        }
        if (Interlocked.Exchange(ref firstFrameSent, 1) == 0)
        {
            Post(VideoEventKind.FirstFrame);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        try
        {
            player.Stop();
            DetachEvents();
            player.Media = null;
            media?.Dispose();
            media = null;
            player.SetVideoFormatCallbacks(IdleFormat, null);
            player.SetVideoCallbacks(IdleLock, null, IdleDisplay);
            slot.Release();
            VlcVideoBackend.ReturnPlayer(libvlc, player);
        }
        finally
        {
            released();
        }
        NativeHeap.DecodingEnded();
    }
}
