using System.Runtime.CompilerServices;
using Cancha.Platform.Media;

namespace Cancha.Platform.Tests.Media;

/// <summary>
/// The one hand-over of pictures from a producer's thread to the frame thread, for the camera (plain memory)
/// and the video decoder (pinned memory).
/// </summary>
public sealed class FrameSlotTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_reader_always_gets_a_whole_picture_newer_than_the_last_one_while_a_writer_runs(bool pinned)
    {
        var slot = new FrameSlot(pinned);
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
        while (!writer.IsCompleted || taken == 0)
        {
            var frame = slot.TakeNewest();
            if (frame is null)
            {
                continue;
            }
            Assert.True(frame.Sequence > last, $"picture {frame.Sequence} after {last}");
            last = frame.Sequence;
            var first = frame.Data[0];
            Assert.Equal((byte)frame.Sequence, first);
            Assert.True(frame.Data.AsSpan().IndexOfAnyExcept(first) < 0, $"picture {frame.Sequence} is torn");
            taken++;
        }
        await writer;
        Assert.Equal(pictures, slot.Written);
        // the last picture is never lost
        var end = slot.TakeNewest();
        Assert.Equal(pictures, end?.Sequence ?? last);
    }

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
        var slot = new FrameSlot(pinned: true);
        var buffers = FillAllThree(slot);
        Assert.Equal(3, slot.BuffersHeld);

        slot.Release();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, slot.BuffersHeld);
        Assert.All(buffers, b => Assert.False(b.IsAlive, "a released picture is still reachable"));
        GC.KeepAlive(slot);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_size_takes_effect_with_the_next_picture(bool pinned)
    {
        var slot = new FrameSlot(pinned);
        slot.Configure(4, 2);
        slot.BeginWrite();
        slot.EndWrite();
        slot.Configure(8, 6);
        slot.BeginWrite();
        slot.EndWrite();
        var surface = new RenderTexture(1, 1);
        var picture = slot.TakeNewest()!;
        picture.Data.AsSpan().Fill(9);
        picture.CopyTo(surface);
        Assert.Equal((8, 6), (surface.Width, surface.Height));
        Assert.All(surface.Pixels, b => Assert.Equal(9, b));
        Assert.Null(slot.TakeNewest());
    }
}
