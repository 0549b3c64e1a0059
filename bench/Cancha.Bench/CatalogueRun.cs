using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cancha.Module.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Json;

namespace Cancha.Bench;

/// <summary>
/// The catalogue figure: parsing a catalogue into the module's JSON tree and sorting it into the category
/// lists, against System.Text.Json's parse alone of the same text, at 1,000, 10,000 and 100,000 records.
/// The sides alternate in every round (their order swapping each round) and the figures are medians.
/// The lists make an entry when it is first read; a last side reads every entry's link after the sort, what a
/// reader of the whole catalogue pays on top.
/// dotnet run -c Release --project bench/Cancha.Bench -- catalogue [rounds]
/// </summary>
public static class CatalogueRun
{
    private static readonly string[] Codes = ["KOV-ZVL", "KOV-DDC", "KOV-EST", "KOV-RES", "PLN-LIN", "PLN-ACT", "PLN-EST", "PLN-RES", "PLN-STR", "XXX-OTHER"];

    public static readonly int[] Sizes = [1_000, 10_000, 100_000];

    /// <summary>A catalogue as the service sends it: six members a record, a quarter of them YouTube videos.</summary>
    public static string Catalogue(int records)
    {
        var random = new Random(7);
        var sb = new StringBuilder("[");
        for (var i = 0; i < records; i++)
        {
            var youtube = random.Next(4) == 0;
            sb.Append(i == 0 ? "" : ",")
              .Append("{\"id\":").Append(i)
              .Append(",\"title\":\"Video número ").Append(i).Append(" de la campaña\"")
              .Append(",\"youtubeId\":\"").Append(youtube ? "yT" + i.ToString("D9", CultureInfo.InvariantCulture) : "").Append('"')
              .Append(",\"category\":\"").Append(Codes[random.Next(Codes.Length)]).Append('"')
              .Append(",\"url\":\"").Append(youtube ? "" : "http://127.0.0.1:5080/media/clip-" + i + ".mp4?sig=AbCdEfGhIjKlMnOpQrStUv").Append('"')
              .Append(",\"thumbnail\":\"http://127.0.0.1:5080/media/clip-").Append(i).Append(".png?sig=AbCdEfGhIjKlMnOpQrStUv\"}");
        }
        return sb.Append(']').ToString();
    }

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 41;
        using var runner = new HeadlessRunner();
        runner.LoadEmptyScene();
        var links = runner.Runtime.CreateObject("catalogue").Add<GetVideoLinks>(g => g.FetchOnStart = false);
        Console.WriteLine($"catalogue: {rounds} alternated rounds, every size in every round, medians; ms a parse");
        Console.WriteLine($"{"records",8} {"STJ text",9} {"STJ bytes",9} {"tree",9} {"tree+sort",9} {"+links",9} {"ratio",6} {"vs bytes",8} {"ns/record",9} {"KB alloc",9} {"GC ms",6}");
        var sizes = Sizes.Select(records => new Size(records, Sides(Catalogue(records), links))).ToArray();
        // the sizes take turns within a round, so the machine's drift falls on all of them alike and the ratio
        // of their times a record is taken round by round
        var linear = new List<double>();
        var linearParse = new List<double>();
        for (var round = -3; round < rounds; round++)
        {
            for (var k = 0; k < sizes.Length; k++)
            {
                sizes[round % 2 == 0 ? k : sizes.Length - 1 - k].Measure(round);
            }
            if (round >= 0)
            {
                linear.Add(sizes[^1].LastPerRecord(3) / sizes[0].LastPerRecord(3));
                linearParse.Add(sizes[^1].LastPerRecord(0) / sizes[0].LastPerRecord(0));
            }
        }
        foreach (var size in sizes)
        {
            var m = size.Samples.Select(Median).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{size.Records,8} {m[0],9:0.000} {m[1],9:0.000} {m[2],9:0.000} {m[3],9:0.000} {m[4],9:0.000} {Median(size.Ratios),6:0.00} {Median(size.RatiosBytes),8:0.00} {m[3] * 1e6 / size.Records,9:0} {Median(size.Allocated) / 1024,9:0} {Median(size.Paused),6:0.00}"));
        }
        GetVideoLinks.JsonResult = null;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"linearity, ns a record at {Sizes[^1]:N0} / at {Sizes[0]:N0}, median over rounds: tree+sort {Median(linear):0.00}, STJ parse of the text {Median(linearParse):0.00}"));
        Console.WriteLine("ratio: median over rounds of tree+sort / STJ parse of the text (vs bytes: of its UTF-8 bytes); +links: tree+sort and every entry's link read; KB alloc and GC ms: what a parse+sort allocates and the collector's pauses within it");
        return 0;
    }

    /// <summary>What is timed at a size: STJ's parse of the text and of its bytes, the tree's parse, parse+sort, and that with every link read.</summary>
    private static Func<int>[] Sides(string text, GetVideoLinks links)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return
        [
            () =>
            {
                using var doc = JsonDocument.Parse(text);
                return doc.RootElement.GetArrayLength();
            },
            () =>
            {
                using var doc = JsonDocument.Parse(bytes);
                return doc.RootElement.GetArrayLength();
            },
            () => JsonTree.Parse(text).Count,
            () =>
            {
                GetVideoLinks.JsonResult = JsonTree.Parse(text);
                links.SeparateVideos();
                return links.KovStatsVideo.Count;
            },
            () =>
            {
                GetVideoLinks.JsonResult = JsonTree.Parse(text);
                links.SeparateVideos();
                var read = 0;
                for (var i = 0; i <= 8; i++)
                {
                    foreach (var entry in links.ListAt(i))
                    {
                        read += entry[0].Length;
                    }
                }
                return read;
            },
        ];
    }

    /// <summary>One size's sides and samples.</summary>
    private sealed class Size(int records, Func<int>[] sides)
    {
        public int Records => records;

        /// <summary>Enough repetitions that a sample lasts some milliseconds at every size.</summary>
        private readonly int reps = Math.Max(1, 200_000 / records);

        public List<double>[] Samples { get; } = sides.Select(_ => new List<double>()).ToArray();

        public List<double> Ratios { get; } = new();

        public List<double> RatiosBytes { get; } = new();

        public List<double> Paused { get; } = new();

        public List<double> Allocated { get; } = new();

        /// <summary>The last sample of a side, in nanoseconds a record.</summary>
        public double LastPerRecord(int side) => Samples[side][^1] * 1e6 / records;

        /// <summary>One sample of every side, their order swapping each round; warm-up rounds (below 0) are not kept.</summary>
        public void Measure(int round)
        {
            var took = new double[sides.Length];
            var pause = 0.0;
            var allocation = 0.0;
            for (var k = 0; k < sides.Length; k++)
            {
                var s = round % 2 == 0 ? k : sides.Length - 1 - k;
                var before = GC.GetTotalPauseDuration();
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                took[s] = Time(sides[s], reps);
                if (s == 3)
                {
                    pause = (GC.GetTotalPauseDuration() - before).TotalMilliseconds / reps;
                    allocation = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / reps;
                }
            }
            if (round < 0)
            {
                return;
            }
            for (var s = 0; s < sides.Length; s++)
            {
                Samples[s].Add(took[s]);
            }
            Paused.Add(pause);
            Allocated.Add(allocation);
            Ratios.Add(took[3] / took[0]);
            RatiosBytes.Add(took[3] / took[1]);
        }
    }

    /// <summary>Milliseconds a call, over a number of calls.</summary>
    private static double Time(Func<int> side, int reps)
    {
        var sink = 0;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < reps; i++)
        {
            sink += side();
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / reps;
        return sink < 0 ? double.NaN : ms;
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
