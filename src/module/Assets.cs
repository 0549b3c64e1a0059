using System.Collections.Concurrent;

namespace Cancha.Module;

/// <summary>
/// The module's shipped asset files, read into memory on a worker (from the host's start, or while the main scene
/// loads in the background), so the scene builders and components take them without touching the disk on the
/// frame thread.
/// </summary>
public sealed class AssetCache
{
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Cancha.Platform.Media.Texture> pictures = new(StringComparer.Ordinal);

    private readonly Lock gate = new();
    private Task? loading;

    public AssetCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// Starts reading every file of the folder on a worker, once (again only after a failure). The host calls it at
    /// its start, so the files are read while the window opens rather than after the start-up scene shows.
    /// </summary>
    public Task StartLoading() => Loading(null);

    /// <summary>Reads every file of the folder, or waits for the reading already started, reporting progress from 0 to 1.</summary>
    public async Task LoadAllAsync(IProgress<float>? progress, CancellationToken ct)
    {
        await Loading(progress).WaitAsync(ct).ConfigureAwait(false);
        progress?.Report(1);
    }

    private Task Loading(IProgress<float>? progress)
    {
        lock (gate)
        {
            if (loading is null || loading.IsFaulted || loading.IsCanceled)
            {
                loading = Task.Run(() => ReadAllAsync(progress));
            }
            return loading;
        }
    }

    private async Task ReadAllAsync(IProgress<float>? progress)
    {
        if (!Directory.Exists(Folder))
        {
            return;
        }
        var all = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories);
        for (var i = 0; i < all.Length; i++)
        {
            var rel = Path.GetRelativePath(Folder, all[i]).Replace('\\', '/');
            var bytes = await File.ReadAllBytesAsync(all[i]).ConfigureAwait(false);
            files[rel] = bytes;
            if (rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                // decoded here too, off the frame thread: the scene builders would otherwise decode every picture
                try
                {
                    pictures[rel] = Decode(bytes, rel);
                }
                catch (InvalidDataException)
                {
                    // told by the builder that asks for it, which decodes it again
                }
            }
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

    /// <summary>
    /// A PNG asset decoded (once: the texture is shared by whoever asks), or null if missing; throws
    /// <see cref="InvalidDataException"/> for a file that is no picture.
    /// </summary>
    public Cancha.Platform.Media.Texture? Picture(string relativePath)
    {
        if (pictures.TryGetValue(relativePath, out var t))
        {
            return t;
        }
        if (Get(relativePath) is not { } bytes)
        {
            return null;
        }
        t = Decode(bytes, relativePath);
        pictures[relativePath] = t;
        return t;
    }

    private static Cancha.Platform.Media.Texture Decode(byte[] bytes, string name) =>
        new Cancha.Platform.Media.StbImageDecoder().Decode(bytes, Cancha.Platform.Media.ImageLimits.Default).ToTexture(name);

    /// <summary>The full path of an asset file (for libraries that open files themselves), or null if missing.</summary>
    public string? PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, relativePath));
        return full.StartsWith(Path.GetFullPath(Folder), StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    public IEnumerable<string> Names => files.Keys;
}
