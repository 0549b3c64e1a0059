/*
 * Tests the hand-over of pictures from a writer to a reader through FrameSlot, and what a video
 * player does when its back end has no libvlc. The slot tests go through Configure, then
 * BeginWrite and EndWrite on the writer's side and TakeNewest on the reader's. They cover a
 * concurrent run, the release of the buffers and a change of size. The last test needs no slot: it
 * runs a player in a headless scene.
 */
using System.Runtime.CompilerServices;
using Cancha.Platform.Desktop.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Media;

namespace Cancha.Platform.Desktop.Tests.Video;

public sealed class FrameSlotTests
{
    [Fact]
    public async Task A_reader_always_gets_a_whole_picture_newer_than_the_last_one_while_a_writer_runs()
    {
        var slot = new FrameSlot();
        slot.Configure(64, 32);
        const int pictures = 20_000;
        var writer = Task.Run(() =>
        {
            for (var n = 1; n <= pictures; n++)
            {
                // every byte of picture n holds n's low byte: a torn hand-over would mix two values
                slot.BeginWrite().Data.AsSpan().Fill((byte)n);
                slot.EndWrite();
            }
        });
        var taken = 0;
        var last = 0L;
        // The second condition keeps the loop going when the writer ends before the reader got a
        // picture, so the checks below run at least once.
        while (!writer.IsCompleted || taken == 0)
        {
            var frame = slot.TakeNewest();
            if (frame is null)
            {
                continue;
            }
            // Sequence may jump, since the reader can miss pictures, but it may not repeat or go
            // back.
            Assert.True(frame.Sequence > last, $"picture {frame.Sequence} after {last}");
            last = frame.Sequence;
            var first = frame.Data[0];
            // Both sides wrap in the same way: picture 300 is filled with 44, and (byte)300 is 44.
            Assert.Equal((byte)frame.Sequence, first);
            Assert.True(frame.Data.AsSpan().IndexOfAnyExcept(first) < 0, $"picture {frame.Sequence} is torn");
            taken++;
        }
        await writer;
        Assert.Equal(pictures, slot.Written);
        // the last picture is never lost
        var end = slot.TakeNewest();
        // If the loop already took picture 20,000, TakeNewest gives null and last holds the
        // number; otherwise the picture is still waiting here.
        Assert.Equal(pictures, end?.Sequence ?? last);
    }

    /// <summary>
    /// Kept out of line so that no local of the caller's frame holds a picture when the garbage
    /// collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] FillAllThree(FrameSlot slot)
    {
        slot.Configure(320, 180);
        var buffers = new List<WeakReference>();
        for (var i = 0; i < 3; i++)
        {
            buffers.Add(new WeakReference(slot.BeginWrite()));
            slot.EndWrite();
            slot.TakeNewest();
        }
        return [.. buffers];
    }

    [Fact]
    public void A_released_slot_keeps_none_of_its_pinned_pictures()
    {
        // a reused libvlc player keeps its last decoder, and with it this slot, until the next decoder comes
        var slot = new FrameSlot();
        var buffers = FillAllThree(slot);
        Assert.Equal(3, slot.BuffersHeld);

        slot.Release();
        GC.Collect();
        // Finalizers run after the first collection, and the second one frees what they let go.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, slot.BuffersHeld);
        Assert.All(buffers, b => Assert.False(b.IsAlive, "a released picture is still reachable"));
        // Keeps the slot itself alive up to here, so the pictures were freed by Release and not
        // because the slot was collected with them.
        GC.KeepAlive(slot);
    }

    [Fact]
    public void A_new_size_takes_effect_with_the_next_picture()
    {
        var slot = new FrameSlot();
        slot.Configure(4, 2);
        slot.BeginWrite();
        slot.EndWrite();
        slot.Configure(8, 6);
        slot.BeginWrite();
        slot.EndWrite();
        var surface = new RenderTexture(1, 1);
        slot.TakeNewest()!.CopyTo(surface);
        Assert.Equal((8, 6), (surface.Width, surface.Height));
        // The 4 by 2 picture was never taken, and it must not turn up after the newer one.
        Assert.Null(slot.TakeNewest());
    }

    [Fact]
    public void Without_libvlc_a_player_says_so_once_and_on_its_display()
    {
        using var runner = new HeadlessRunner();
        runner.Runtime.Services.Set<IVideoBackend>(new VlcVideoBackend(null, "libvlc could not be loaded (DllNotFoundException: libvlc)"));
        runner.LoadEmptyScene();
        var ui = runner.Runtime.CreateObject("ui");
        ui.Add<Cancha.Platform.UI.Canvas>();
        var display = Cancha.Platform.UI.UiFactory.CreateRawImage(ui, "video-surface", default, new(320, 180));
        var player = runner.Runtime.CreateObject("player").Add<VideoPlayer>(p => p.Display = display);
        Assert.False(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/a.mp4"));
        Assert.False(player.OpenMedia(VideoLocation.AbsolutePathOrUrl, "/clips/b.mp4"));
        runner.Step(2);
        Assert.Equal(1, runner.Log.Count("error: video unavailable: libvlc could not be loaded (DllNotFoundException: libvlc)"));
        Assert.Equal(player.UnavailableText, player.MessageLabel!.Text);
        Assert.True(player.MessageLabel.IsShown);
    }
}
