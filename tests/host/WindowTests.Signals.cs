/*
 * Sends a real operating system signal to the running program and checks that it shuts down
 * through its normal exit path. RunAsync is given a callback that receives the process; the
 * callback watches the log until the main scene has shown and only then sends the signal. The log
 * afterwards must name the signal and hold the closing messages.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cancha.Host.Tests;

public partial class WindowTests
{
    /// <summary>
    /// The numbers are the POSIX ones for the names beside them; the name is what the program's log
    /// line must show.
    /// </summary>
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task A_stop_signal_closes_the_window_in_order_and_ends_with_code_0(int signal, string name)
    {
        // Polls every 100 ms. The exit check inside the loop turns an early end of the program
        // into a clear failure, where the awaited log line would never come.
        async Task SignalOnceShowing(Process p)
        {
            var log = Path.Combine(data, "cancha.log");
            while (!(File.Exists(log) && ReadShared(log).Contains("main scene first frame", StringComparison.Ordinal)))
            {
                Assert.False(p.HasExited, "the program ended before its main scene showed");
                await Task.Delay(100);
            }
            // kill returns 0 only when the signal could be sent.
            Assert.Equal(0, Posix.Kill(p.Id, signal));
        }

        var r = await CanchaProcess.RunAsync(display.Display, data, new Dictionary<string, string>(), SignalOnceShowing);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"{name} received: closing", r.Log, StringComparison.Ordinal);
        // the loop ended through its own way out: statistics written, the local server stopped after it
        Assert.Contains("frame statistics: ", r.Log, StringComparison.Ordinal);
        Assert.Contains("host exits with code 0", r.Log, StringComparison.Ordinal);
    }

    private static string ReadShared(string path)
    {
        // The program still has its log open for writing, so this reader must allow others to
        // write; a stricter share mode could make the open fail.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    private static class Posix
    {
        /// <summary>
        /// Called directly because Process.Kill cannot send a chosen signal; it ends the process by
        /// force, and no orderly closing would be seen.
        /// </summary>
        [DllImport("libc", EntryPoint = "kill")]
        public static extern int Kill(int pid, int signal);
    }
}
