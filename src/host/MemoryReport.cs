using System.Diagnostics;
using System.Globalization;

namespace Cancha.Host;

/// <summary>
/// The program's own memory figures as one debug log line, for long runs driven by a script: resident
/// memory, the managed heap by generation after a full collection, and the threads.
/// </summary>
public static class MemoryReport
{
    public const string Prefix = "memory: ";

    public static string Line()
    {
        // a full, compacting collection first, so what is left is what is still held
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var gens = info.GenerationInfo.ToArray();
        string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
        string Gen(int i) => i < gens.Length ? Mb(gens[i].SizeAfterBytes) : "?";
        using var self = Process.GetCurrentProcess();
        return Prefix + string.Create(CultureInfo.InvariantCulture,
            $"rss {Mb(self.WorkingSet64)} MB, gen0 {Gen(0)}, gen1 {Gen(1)}, gen2 {Gen(2)}, loh {Gen(3)}, poh {Gen(4)}, " +
            $"heap {Mb(GC.GetTotalMemory(false))}, committed {Mb(info.TotalCommittedBytes)} MB, threads {self.Threads.Count}");
    }
}
