using Cancha.Platform.App;
using Cancha.Platform.Core;
using Cancha.Platform.Media;

namespace Cancha.Platform.Sharing;

/// <summary>
/// The desktop's share sheet: each texture is written PNG-encoded into the module's temporary cache folder,
/// and the written file is opened with the desktop's own opener. Encoding and writing run on a worker; the
/// opener is called back on the frame thread. A file that cannot be written is logged and not opened.
/// </summary>
public sealed class FileShareSheet(Runtime runtime) : IShareSheet
{
    // the newest photo replaces the previous one: writes of the same name go one after the other
    private Task lastWrite = Task.CompletedTask;

    public ShareRequest NewRequest() => new(AddTexture, Share);

    private Task<string?> AddTexture(Texture texture, string fileName, string mimeType)
    {
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
        {
            runtime.Log.Error($"share: '{fileName}' is not a plain file name; nothing written");
            return Task.FromResult<string?>(null);
        }
        // a snapshot on the frame thread, so a later capture cannot change the file being written
        var pixels = (byte[])texture.Pixels.Clone();
        var (w, h, layout) = (texture.Width, texture.Height, texture.Layout);
        var folder = runtime.Paths.CacheFolder;
        var log = runtime.Log;
        var previous = lastWrite;
        var write = previous.ContinueWith(
            _ =>
            {
                var path = Path.Combine(folder, fileName);
                try
                {
                    var png = Png.Encode(pixels, w, h, layout);
                    Directory.CreateDirectory(folder);
                    var part = path + ".part";
                    File.WriteAllBytes(part, png);
                    File.Move(part, path, overwrite: true);
                    log.Info($"share: wrote {path} ({w}x{h}, {png.Length} bytes, {mimeType})");
                    return path;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    log.Error($"share: cannot write {fileName} in the cache folder {folder}: {ex.Message}");
                    return null;
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        lastWrite = write;
        return write;
    }

    private void Share(ShareRequest request, IReadOnlyList<Task<string?>> files) => request.Shared = OpenWhenWritten(files);

    private async Task<ShareResult> OpenWhenWritten(IReadOnlyList<Task<string?>> files)
    {
        string?[] written;
        try
        {
            written = await Task.WhenAll(files).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            runtime.Log.Exception("share: writing the files", ex);
            written = [];
        }
        var paths = written.OfType<string>().ToList();
        var opened = new TaskCompletionSource<ShareResult>();
        runtime.Queue.Post(() => opened.TrySetResult(Open(paths)));
        return await opened.Task.ConfigureAwait(false);
    }

    private ShareResult Open(List<string> paths)
    {
        if (paths.Count == 0)
        {
            runtime.Log.Error("share: nothing to share");
            return new ShareResult(paths, Opened: false);
        }
        var opener = runtime.Services.Find<ISystemOpener>();
        var all = true;
        foreach (var p in paths)
        {
            try
            {
                if (opener is null)
                {
                    throw new OpenerMissingException(DesktopOpener.ProgramName);
                }
                opener.Open(p);
                runtime.Log.Info($"share: opened {p}");
            }
            catch (OpenerMissingException ex)
            {
                // the file is written all the same: the screen tells the user where it is
                runtime.Log.Error($"share: {ex.Message}; the photo is saved at {p}");
                all = false;
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"share: the desktop could not open {p}: {ex.Message}");
                all = false;
            }
        }
        return new ShareResult(paths, all);
    }
}
