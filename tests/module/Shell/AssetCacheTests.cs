/*
 * Checks that AssetCache shares one load between its callers, serves the files from memory
 * afterwards and recovers from a load that failed. Each test fills its own temporary folder before
 * it reads through a cache over it, and Dispose deletes that folder with all its content.
 */
namespace Cancha.Module.Tests.Shell;

public sealed class AssetCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cancha-assets-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed class Progress : IProgress<float>
    {
        public List<float> Seen { get; } = [];

        public void Report(float value)
        {
            // The lock keeps the list whole if reports arrive from several threads at once.
            lock (Seen)
            {
                Seen.Add(value);
            }
        }
    }

    [Fact]
    public async Task A_load_started_early_is_the_one_the_scene_load_waits_for_and_it_ends_at_full_progress()
    {
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        File.WriteAllBytes(Path.Combine(folder, "sounds", "kick.wav"), [1, 2, 3]);
        var cache = new AssetCache(folder);

        var early = cache.StartLoading();
        Assert.Same(early, cache.StartLoading());
        var progress = new Progress();
        await cache.LoadAllAsync(progress, CancellationToken.None);

        Assert.True(early.IsCompletedSuccessfully);
        // This listener joined after the load had begun, yet the last value it gets must still be
        // exactly 1.
        Assert.Equal(1f, progress.Seen[^1]);
        // read from memory: the file is gone from the disk
        File.Delete(Path.Combine(folder, "sounds", "kick.wav"));
        Assert.Equal([1, 2, 3], cache.Get("sounds/kick.wav"));
    }

    [Fact]
    public async Task A_load_that_failed_is_tried_again_by_the_next_caller()
    {
        // a link to a file not there yet: listed, but not readable
        var target = Path.Combine(folder, "..", Path.GetFileName(folder) + "-target.wav");
        File.CreateSymbolicLink(Path.Combine(folder, "late.wav"), target);
        var cache = new AssetCache(folder);
        try
        {
            // The same cache must recover, so the failed task may not be handed to the next
            // caller.
            await Assert.ThrowsAsync<FileNotFoundException>(cache.StartLoading);

            File.WriteAllBytes(target, [7]);
            await cache.LoadAllAsync(null, CancellationToken.None);
            Assert.Equal([7], cache.Get("late.wav"));
        }
        finally
        {
            // The target lies beside the test folder, out of reach of Dispose.
            File.Delete(target);
        }
    }
}
