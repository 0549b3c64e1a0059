using System.Diagnostics;
using System.Globalization;
using Cancha.Module.Penalty;
using Cancha.PenaltyReplay;

namespace Cancha.Bench;

/// <summary>
/// What verifying a match costs the server: the kept match of these rules (30 s, four shots) replayed again and
/// again on one thread, as one replayer of the pool does. Prints matches a second per cpu from the thread's CPU
/// time and from the wall clock, the medians of the rounds. Pin it to one cpu (taskset -c N) for a fair figure.
/// </summary>
public static class ReplayCostRun
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var replays = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", $"match-rules-{PenaltyRules.Version}.txt"));
        var seed = MatchRecording.Parse(text).Seed;
        var frames = MatchRecording.Parse(text).Frames.Count;
        // the first replays load the assets and compile the code: not counted
        for (var i = 0; i < 3; i++)
            PenaltyReplayer.Replay(text, seed, TimeSpan.FromSeconds(30));
        var cpuRates = new List<double>();
        var wallRates = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var r = 0; r < rounds; r++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < replays; i++)
            {
                var outcome = PenaltyReplayer.Replay(text, seed, TimeSpan.FromSeconds(30));
                if (!outcome.Counts)
                {
                    Console.Error.WriteLine($"error: the kept match did not replay: {outcome.Detail}");
                    return 1;
                }
            }
            var wall = watch.Elapsed.TotalSeconds;
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
            cpuRates.Add(replays / cpu);
            wallRates.Add(replays / wall);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {r + 1}: {replays / cpu:F1} matches a cpu-second, {replays / wall:F1} a wall second"));
        }
        static double Median(List<double> v)
        {
            var s = v.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay cost: {Median(cpuRates):F1} matches verified a second per cpu (process CPU time; {1000 / Median(cpuRates):F1} ms a match of {frames} frames), {Median(wallRates):F1} a wall second; medians of {rounds} rounds of {replays}"));
        return 0;
    }
}
