/*
 * Runs the Python sound script into a new temporary folder and compares its .wav files with the
 * shipped ones, first by name and then byte by byte.
 */
using System.Diagnostics;

namespace Cancha.Module.Tests.Tools;

public sealed class SoundToolTests
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out; three
    /// folders up from tests/module/Tools is the root.
    /// </summary>
    private static string Root([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [Fact]
    public async Task The_sound_tool_makes_exactly_the_shipped_sounds_again()
    {
        var root = Root();
        var shipped = Path.Combine(root, "src", "module", "assets", "sounds");
        var folder = Path.Combine(Path.GetTempPath(), "cancha-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Process.Start(new ProcessStartInfo("python3")
            {
                ArgumentList = { Path.Combine(root, "tools", "make-sounds", "make-sounds.py"), folder },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Reading of the error stream starts before output is awaited, so the script cannot
            // block on a full error pipe. One two-minute limit covers both reads and the exit.
            var stderr = run.StandardError.ReadToEndAsync(limit.Token);
            _ = await run.StandardOutput.ReadToEndAsync(limit.Token);
            await run.WaitForExitAsync(limit.Token);
            Assert.True(run.ExitCode == 0, "make-sounds failed: " + await stderr);
            var made = Directory.GetFiles(folder, "*.wav").Select(Path.GetFileName).Order().ToArray();
            // Equal name lists mean that each file read below exists in both folders.
            Assert.Equal(Directory.GetFiles(shipped, "*.wav").Select(Path.GetFileName).Order(), made);
            Assert.Contains("crowd-ambience.wav", made);
            Assert.All(made, name => Assert.True(
                File.ReadAllBytes(Path.Combine(folder, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name!))),
                $"{name} differs from the shipped file"));
        }
        finally
        {
            // The script creates the folder, so it may be missing if the run failed early.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
