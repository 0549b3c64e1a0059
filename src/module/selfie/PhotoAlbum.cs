using System.Globalization;
using System.Text.RegularExpressions;
using Cancha.Platform.Logging;
using Cancha.Platform.Media;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Selfie;

/// <summary>
/// Every photo the selfie takes, kept as a PNG of its own in one folder (the pictures folder's Cancha unless
/// told otherwise), named by the moment it was taken: cancha-YYYYMMDD-HHMMSS.png, then -2, -3… on a clash.
/// Encoding and writing run on a worker; a file only appears under its name once it is whole.
/// </summary>
public sealed partial class PhotoAlbum(string folder, DebugLog log, TimeProvider? time = null)
{
    public static string SubfolderName => T("Cancha");

    private readonly TimeProvider time = time ?? TimeProvider.System;

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The folder as the review names it: the pictures folder's own words when it is the default one.</summary>
    public string ShownName { get; init; } = Path.GetFullPath(folder);

    /// <summary>The default album: the Cancha folder in the user's pictures folder, named "Imágenes/Cancha".</summary>
    public static PhotoAlbum InPictures(DebugLog log) =>
        new(Path.Combine(Platform.App.PicturesFolder.Default(), SubfolderName), log) { ShownName = "Imágenes/" + SubfolderName };

    [GeneratedRegex(@"^cancha-(\d{8}-\d{6})(?:-(\d{1,4}))?\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex KeptName();

    /// <summary>The name a photo taken at <paramref name="at"/> gets, the <paramref name="n"/>-th of that second (from 1).</summary>
    public static string FileName(DateTimeOffset at, int n = 1)
    {
        var stamp = at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return n <= 1 ? $"cancha-{stamp}.png" : $"cancha-{stamp}-{n}.png";
    }

    /// <summary>
    /// Keeps the photo: its pixels are taken now (a later capture cannot change them), encoded and written on a
    /// worker. Ends with the file's path, or with why it could not be written (also logged).
    /// </summary>
    public Task<KeptPhoto> KeepAsync(Texture photo)
    {
        var pixels = (byte[])photo.Pixels.Clone();
        var (w, h, layout) = (photo.Width, photo.Height, photo.Layout);
        var at = time.GetLocalNow();
        return Task.Run(() => Write(pixels, w, h, layout, at));
    }

    private KeptPhoto Write(byte[] pixels, int w, int h, PixelLayout layout, DateTimeOffset at)
    {
        string? part = null;
        try
        {
            var png = Png.Encode(pixels, w, h, layout);
            Directory.CreateDirectory(Folder);
            part = Path.Combine(Folder, $".cancha-{Guid.NewGuid():N}.part");
            File.WriteAllBytes(part, png);
            for (var n = 1; n < 10000; n++)
            {
                var path = Path.Combine(Folder, FileName(at, n));
                try
                {
                    // the name is claimed atomically (a move that must not overwrite only checks first), then the
                    // whole file takes its place in one rename: never over another photo, never seen half written
                    using (new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                    {
                    }
                }
                catch (IOException) when (File.Exists(path))
                {
                    continue;
                }
                File.Move(part, path, overwrite: true);
                log.Info($"selfie: photo kept at {path} ({w}x{h}, {png.Length} bytes)");
                return new KeptPhoto(path, null);
            }
            throw new IOException("every name of that second is taken");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"selfie: cannot keep the photo in {Folder}: {ex.Message}");
            TryDelete(part);
            return new KeptPhoto(null, ex.Message);
        }
    }

    private static void TryDelete(string? path)
    {
        try
        {
            if (path is not null)
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a stray part file is hidden and harmless
        }
    }

    /// <summary>The kept photos, newest first (by the moment in their names, then their number); none if the folder is not there.</summary>
    public IReadOnlyList<string> List()
    {
        string[] files;
        try
        {
            files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "cancha-*.png") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"selfie: cannot list the photos in {Folder}: {ex.Message}");
            return [];
        }
        return files
            .Select(f => (Path: f, Match: KeptName().Match(Path.GetFileName(f))))
            // a name just claimed, its photo not yet moved in, is left out
            .Where(f => f.Match.Success && new FileInfo(f.Path).Length > 0)
            .OrderByDescending(f => f.Match.Groups[1].Value, StringComparer.Ordinal)
            .ThenByDescending(f => f.Match.Groups[2].Success ? int.Parse(f.Match.Groups[2].Value, CultureInfo.InvariantCulture) : 1)
            .Select(f => f.Path)
            .ToList();
    }

    /// <summary>Deletes one kept photo; a path that is not a photo of this album is refused. True when it is gone.</summary>
    public bool Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Folder, StringComparison.Ordinal) || !KeptName().IsMatch(Path.GetFileName(full)))
        {
            log.Error($"selfie: '{path}' is not a photo of {Folder}; not deleted");
            return false;
        }
        try
        {
            File.Delete(full);
            log.Info($"selfie: photo deleted: {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"selfie: cannot delete {full}: {ex.Message}");
            return false;
        }
    }
}
