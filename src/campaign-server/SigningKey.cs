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
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            // written whole under another name first, so no instance ever reads a half-written key
            var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
                f.Write(RandomNumberGenerator.GetBytes(Length));
            try
            {
                File.Move(temp, full, overwrite: false);
            }
            catch (IOException) when (File.Exists(full))
            {
                // another instance made it first: use that one
                File.Delete(temp);
            }
        }
        var key = File.ReadAllBytes(full);
        if (key.Length < Length)
            throw new IOException($"signing key file '{full}' holds {key.Length} bytes; a key needs at least {Length}");
        return key;
    }
}
