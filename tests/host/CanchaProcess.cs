using System.Diagnostics;
using System.Text;

namespace Cancha.Host.Tests;

/// <summary>How a run of the real program ended.</summary>
public sealed record ProgramResult(int ExitCode, string Output, string Errors, string DataDir)
{
    /// <summary>
    /// Read from disk at each use, so the data folder has to outlive the run. It is empty when the
    /// program wrote no log.
    /// </summary>
    public string Log => File.Exists(Path.Combine(DataDir, "cancha.log")) ? File.ReadAllText(Path.Combine(DataDir, "cancha.log")) : "";

    public override string ToString() => $"exit {ExitCode}\n--- stderr\n{Errors}\n--- stdout\n{Output}";
}

/// <summary>Runs the built <c>cancha</c> program (copied next to the tests) as its own process.</summary>
public static class CanchaProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static string Program => Path.Combine(AppContext.BaseDirectory, "cancha.dll");

    /// <summary>A fresh data folder for one run.</summary>
    public static string NewDataDir()
    {
        // The random name keeps runs that overlap from sharing a folder.
        var d = Path.Combine(Path.GetTempPath(), "cancha-host-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the program with <paramref name="display"/> as its X display (null: none at all).</summary>
    public static Task<ProgramResult> RunAsync(string? display, string dataDir, params string[] args) =>
        RunAsync(display, dataDir, new Dictionary<string, string>(), args);

    /// <summary>The same with variables added to (or replacing those of) the program's environment.</summary>
    public static Task<ProgramResult> RunAsync(string? display, string dataDir, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunAsync(display, dataDir, environment, null, args);

    /// <summary>The same, with <paramref name="whileRunning"/> given the process once it has started.</summary>
    public static async Task<ProgramResult> RunAsync(string? display, string dataDir, IReadOnlyDictionary<string, string> environment, Func<Process, Task>? whileRunning, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDir,
        };
        psi.ArgumentList.Add(Program);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--cache-dir");
        psi.ArgumentList.Add(Path.Combine(dataDir, "cache"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // the selfie keeps every photo in the pictures folder: never the user's own in a test
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(dataDir, "pictures");
        psi.Environment.Remove("CANCHA_DEFAULT_BEARER");
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (errors) { errors.AppendLine(e.Data); } } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            if (whileRunning is not null)
            {
                await whileRunning(p).WaitAsync(cts.Token);
            }
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"cancha did not end within {Timeout.TotalSeconds} s: {output}");
        }
        await p.WaitForExitAsync();
        lock (output)
        {
            lock (errors)
            {
                return new ProgramResult(p.ExitCode, output.ToString(), errors.ToString(), dataDir);
            }
        }
    }
}
