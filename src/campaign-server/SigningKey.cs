using System.Security.Cryptography;

namespace Cancha.CampaignServer;

/// <summary>
/// The key of the "/media/" link signatures. Instances that share a key file verify each other's links;
/// without one, every start makes its own.
/// </summary>
internal static class SigningKey
{
    public const int Length = 32;

    /// <summary>
    /// Reads the key file, or makes it (32 random bytes, readable by the owner only) when there is none.
    /// Instances that start together and find no file agree on whichever was written first.
    /// </summary>
    public static byte[] LoadOrCreate(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // made with O_EXCL on the key's own name: of instances that start together exactly one creates it
            // (a move "without overwrite" checks and renames in two steps, so two could each win)
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                var made = RandomNumberGenerator.GetBytes(Length);
                using (var f = new FileStream(full, options))
                {
                    f.Write(made);
                    f.Flush(flushToDisk: true);
                }
                return made;
            }
            catch (IOException) when (File.Exists(full))
            {
                // another instance made it first: use that one, once its maker has written it whole
            }
        }
        var key = File.ReadAllBytes(full);
        for (var wait = 0; key.Length < Length && wait < 50; wait++)
        {
            Thread.Sleep(20);
            key = File.ReadAllBytes(full);
        }
        if (key.Length < Length)
            throw new IOException($"signing key file '{full}' holds {key.Length} bytes; a key needs at least {Length}");
        return key;
    }
}
