using System.Diagnostics;
using System.Globalization;

namespace Cancha.Tests.Window;

/// <summary>
/// The X display window tests draw on: the one that is set (DISPLAY or WAYLAND_DISPLAY), or a private Xvfb
/// started for the test run and stopped after it. With neither, it fails with a message naming the package.
/// </summary>
public sealed class XDisplay : IDisposable
{
    public const string Missing = "window tests need a display: set DISPLAY, or install Xvfb (Debian/Ubuntu package xvfb)";

    private readonly Process? server;

    public XDisplay()
    {
        var set = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(set) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Display = set;
            return;
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(Missing);
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Xvfb picks a free display itself and writes its number on the descriptor once it takes connections:
        // test runs in parallel (and other users' servers) can never end up sharing one display
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi)!;
        string? number = null;
        using var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (number is null && !string.IsNullOrWhiteSpace(e.Data))
            {
                number = e.Data.Trim();
                ready.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(15)) || p.HasExited || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
            p.Dispose();
            throw new InvalidOperationException("Xvfb is installed but would not start");
        }
        server = p;
        Display = ":" + number;
        // in-process windows (the renderer's tests) open on it too; the native side reads the C environment
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        _ = SetNativeVariable("DISPLAY", Display, 1);
        StartedOwnServer = true;
    }

    /// <summary>The X display name to give child processes; null when only Wayland is set.</summary>
    public string? Display { get; }

    public bool StartedOwnServer { get; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeVariable([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (server is null)
        {
            return;
        }
        try
        {
            if (!server.HasExited)
            {
                // SIGTERM lets Xvfb remove its lock file and socket; a kill would leave them behind
                _ = Terminate(server.Id, 15);
                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                }
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        server.Dispose();
    }
}
