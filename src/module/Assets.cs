using System.Collections.Concurrent;

namespace Cancha.Module;

/// <summary>
/// The module's shipped asset files, read into memory while the main scene loads in the background, so the
/// scene builders and components take them without touching the disk on the frame thread.
/// </summary>
public sealed class AssetCache
{
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public AssetCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Reads every file of the folder, reporting progress from 0 to 1.</summary>
    public async Task LoadAllAsync(IProgress<float>? progress, CancellationToken ct)
    {
        if (!Directory.Exists(Folder))
        {
            progress?.Report(1);
            return;
        }
        var all = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories);
        for (var i = 0; i < all.Length; i++)
        {
            var rel = Path.GetRelativePath(Folder, all[i]).Replace('\\', '/');
            files[rel] = await File.ReadAllBytesAsync(all[i], ct).ConfigureAwait(false);
            progress?.Report((i + 1) / (float)all.Length);
        }
    }

    /// <summary>The bytes of an asset by its path under the assets folder ("sounds/kick.wav"); read now if it was not preloaded; null if missing.</summary>
    public byte[]? Get(string relativePath)
    {
        if (files.TryGetValue(relativePath, out var b))
        {
            return b;
        }
        var full = Path.GetFullPath(Path.Combine(Folder, relativePath));
        if (!full.StartsWith(Path.GetFullPath(Folder), StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        b = File.ReadAllBytes(full);
        files[relativePath] = b;
        return b;
    }

    /// <summary>The full path of an asset file (for libraries that open files themselves), or null if missing.</summary>
    public string? PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, relativePath));
        return full.StartsWith(Path.GetFullPath(Folder), StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    public IEnumerable<string> Names => files.Keys;
}
