using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Cancha.Module.Video;
using Cancha.Platform.Headless;
using Cancha.Platform.Json;
using Cancha.Platform.Media;

namespace Cancha.Bench;

/// <summary>
/// Sorting a catalogue of 1,000 to 100,000 records into the category lists, against parsing the same text alone
/// with System.Text.Json (the ratio column is the figure: within 1.5, and the same at every size).
/// </summary>
[MemoryDiagnoser]
public class CatalogueBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Records { get; set; }

    private string text = "";
    private HeadlessRunner runner = null!;
    private GetVideoLinks links = null!;

    [GlobalSetup]
    public void Setup()
    {
        text = CatalogueRun.Catalogue(Records);
        runner = new HeadlessRunner();
        runner.LoadEmptyScene();
        links = runner.Runtime.CreateObject("catalogue").Add<GetVideoLinks>(g => g.FetchOnStart = false);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark(Baseline = true, Description = "System.Text.Json parse alone")]
    public int ParseAlone()
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetArrayLength();
    }

    [Benchmark(Description = "parse into the JSON node alone")]
    public int ParseTree() => JsonTree.Parse(text).Count;

    [Benchmark(Description = "parse into the JSON node and sort")]
    public int ParseAndSort()
    {
        GetVideoLinks.JsonResult = JsonTree.Parse(text);
        links.SeparateVideos();
        return links.KovStatsVideo.Count;
    }
}

/// <summary>Handing one decoded 720p picture to the frame thread and over to the video surface (a swap of buffers, no copy).</summary>
public class FrameUploadBench
{
    private readonly FrameSlot slot = new(pinned: true);
    private readonly RenderTexture surface = new(1280, 720);

    [GlobalSetup]
    public void Setup()
    {
        slot.Configure(1280, 720);
        new Random(3).NextBytes(slot.BeginWrite().Data);
    }

    [Benchmark(Description = "720p picture: publish, take and hand over to the surface")]
    public int PublishTakeCopy()
    {
        slot.BeginWrite();
        slot.EndWrite();
        var frame = slot.TakeNewest()!;
        frame.CopyTo(surface);
        return surface.Version;
    }
}
