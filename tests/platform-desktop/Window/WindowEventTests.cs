/*
 * Sends made-up mouse and key events to the open window through Xlib and checks what the runtime's
 * input reports. The test body runs on the window's thread through the fixture: it runs one frame,
 * opens a second connection to the display, sends four events, then runs frames and gathers their
 * input until all four are in or time is up. Send builds each event by hand in the memory layout
 * of 64-bit Xlib, so its offsets hold only there.
 */
using System.Runtime.InteropServices;
using Cancha.Platform.Input;

namespace Cancha.Platform.Desktop.Tests.Window;

/// <summary>
/// Presses and releases sent through the X server to the real window, each pair between two frames, as a
/// touchpad tap or a quick key tap arrives: the runtime sees every one, in order.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowEventTests(WindowFixture fixture)
{
    /// <summary>
    /// Event type numbers of the X protocol. Send writes them into the event and also picks the
    /// event mask by them.
    /// </summary>
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const uint EscapeKeysym = 0xff1b;

    [Fact]
    public void A_click_and_a_key_tap_between_two_frames_both_reach_the_runtime_in_order()
    {
        var seen = fixture.Invoke(() =>
        {
            Assert.True(WindowEvents.Installed, WindowEvents.Problem);
            using var runtime = fixture.NewRuntime(_ => { });
            runtime.RunFrame();
            // A connection of its own makes the test a separate X client, so the events pass
            // through the server on their way to the window.
            var x = XOpenDisplay(fixture.Display.Display ?? Environment.GetEnvironmentVariable("DISPLAY"));
            Assert.NotEqual(0, x);
            try
            {
                var window = WindowEvents.X11Window;
                Assert.NotEqual(0UL, window);
                // Key events carry a keycode, which depends on the server's keyboard map, so
                // Escape is looked up here.
                var escape = XKeysymToKeycode(x, EscapeKeysym);
                Send(x, window, ButtonPress, 1, 100, 80);
                Send(x, window, ButtonRelease, 1, 100, 80);
                Send(x, window, KeyPress, escape, 100, 80);
                Send(x, window, KeyRelease, escape, 100, 80);
                XFlush(x);
            }
            finally
            {
                XCloseDisplay(x);
            }
            var events = new List<InputEvent>();
            var heldWhenSeen = false;
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // Delivery is asynchronous, so the events may take more than one frame to arrive. The
            // deadline turns a lost event into a failed assertion instead of a hang.
            while (events.Count < 4 && DateTime.UtcNow < deadline)
            {
                runtime.RunFrame();
                if (runtime.Input.Events.Count > 0)
                {
                    heldWhenSeen |= runtime.Input.PointerHeld || runtime.Input.KeyHeld(Key.Escape);
                }
                events.AddRange(runtime.Input.Events);
            }
            Assert.False(heldWhenSeen, "both went down and up before the frame read them");
            return events;
        });
        Assert.Equal(
            [InputEventKind.ButtonDown, InputEventKind.ButtonUp, InputEventKind.KeyDown, InputEventKind.KeyUp],
            seen.Select(e => e.Kind));
        Assert.Equal(Key.Escape, seen[2].Key);
        Assert.Equal((100f, 80f), (seen[0].Position.X, seen[0].Position.Y));
    }

    /// <summary>A button or key event as the X server would deliver it to the window (a 192-byte XEvent).</summary>
    private static void Send(nint display, ulong window, int type, uint detail, int x, int y)
    {
        // The offsets are those XKeyEvent and XButtonEvent share: window at 32, root at 40, x and
        // y at 64 and 68, keycode or button at 84, same_screen at 88. Fields not written, such as
        // time and modifier state, stay zero.
        var e = new byte[192];
        BitConverter.TryWriteBytes(e.AsSpan(0), type);
        BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
        BitConverter.TryWriteBytes(e.AsSpan(32), window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)XDefaultRootWindow(display));
        BitConverter.TryWriteBytes(e.AsSpan(64), x);
        BitConverter.TryWriteBytes(e.AsSpan(68), y);
        BitConverter.TryWriteBytes(e.AsSpan(84), detail);
        BitConverter.TryWriteBytes(e.AsSpan(88), 1);
        var mask = type switch
        {
            KeyPress => 1L,
            KeyRelease => 2L,
            ButtonPress => 4L,
            _ => 8L,
        };
        // the pointer goes where the press is, as a real click's motion would take it
        if (type == ButtonPress)
        {
            XWarpPointer(display, 0, window, 0, 0, 0, 0, x, y);
        }
        // A nonzero status only means the event could be put in wire form; its arrival is proved
        // by the frames the test runs afterwards.
        Assert.NotEqual(0, XSendEvent(display, window, 0, mask, e));
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport("libX11.so.6")]
    private static extern int XWarpPointer(nint display, ulong src, ulong dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte[] e);
}
