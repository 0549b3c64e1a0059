using System.Diagnostics;
using SharpFuzz;

namespace Cancha.Fuzz;

internal static class Program
{
    private const string Usage = """
        cancha-fuzz TARGET                  run one target under afl-fuzz (input on standard input)
        cancha-fuzz replay TARGET FILE...   run a target on files and say what each gives
        cancha-fuzz seeds CORPUS REPO       write the seed corpus of every target
        cancha-fuzz instrument DLL...       add the fuzzer's coverage probes to assemblies, in place
        cancha-fuzz list                    the targets
        """;

    /// <summary>How long one input may run in a replay before it counts as a hang.</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    public static Task<int> Main(string[] args) =>
        // kept apart so that instrumenting loads none of the assemblies it rewrites
        args is ["instrument", .. var assemblies] && assemblies.Length > 0 ? Task.FromResult(Instrument(assemblies)) : RunAsync(args);

    private static int Instrument(string[] assemblies)
    {
        foreach (var dll in assemblies)
        {
            Fuzzer.Instrument(dll, _ => true, Options.Value);
            Console.WriteLine("instrumented " + dll);
        }
        return 0;
    }

    private static async Task<int> RunAsync(string[] args)
    {
        switch (args)
        {
            case ["list"]:
                foreach (var name in Targets.All.Keys)
                {
                    Console.WriteLine(name);
                }
                return 0;
            case ["seeds", var corpus, var repository]:
                await Seeds.WriteAsync(corpus, repository);
                return 0;
            case ["replay", var name, .. var files] when Targets.All.TryGetValue(name, out var target):
                return await ReplayAsync(target, files);
            case [var name] when Targets.All.TryGetValue(name, out var target):
                // under afl-fuzz's 30 s, so a hang is kept before afl-fuzz kills the process; long enough that a
                // machine under heavy load does not pass a stall off as a hang
                var watchdog = new Watchdog(target, TimeSpan.FromSeconds(20), Environment.GetEnvironmentVariable("CANCHA_FUZZ_HANGS"));
                Fuzzer.Run(stream =>
                {
                    using var input = new MemoryStream();
                    stream.CopyTo(input);
                    watchdog.Run(input.ToArray());
                });
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>Exit code 1 when any file crashes or hangs the target.</summary>
    private static async Task<int> ReplayAsync(Action<byte[]> target, string[] files)
    {
        var findings = 0;
        foreach (var file in files)
        {
            var data = await File.ReadAllBytesAsync(file);
            var clock = Stopwatch.StartNew();
            var run = Task.Run(() => target(data));
            try
            {
                await run.WaitAsync(HangAfter);
                Console.WriteLine($"{file}: fine ({clock.ElapsedMilliseconds} ms)");
            }
            catch (TimeoutException)
            {
                findings++;
                Console.WriteLine($"{file}: HANG (still running after {HangAfter.TotalSeconds:0} s)");
                // the hung worker cannot be stopped: report and leave
                Console.Out.Flush();
                Environment.Exit(1);
            }
            catch (Exception ex)
            {
                findings++;
                Console.WriteLine($"{file}: CRASH {ex.GetType().FullName}: {ex.Message}");
                Console.WriteLine(ex.StackTrace);
            }
        }
        return findings > 0 ? 1 : 0;
    }
}
