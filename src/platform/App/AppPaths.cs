namespace Cancha.Platform.App;

/// <summary>The module's folders: the persistent data folder (per user, per OS) and a temporary cache folder.</summary>
public sealed record AppPaths(string DataFolder, string CacheFolder)
{
    public const string AppFolderName = "cancha";

    /// <summary>The per-user folders of this OS: the local application data folder and the user's cache (or temp) folder.</summary>
    public static AppPaths Default()
    {
        var data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);
        string cache;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            cache = Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".cache") : xdg, AppFolderName);
        }
        else if (OperatingSystem.IsMacOS())
        {
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches", AppFolderName);
        }
        else
        {
            cache = Path.Combine(Path.GetTempPath(), AppFolderName);
        }
        return new AppPaths(data, cache);
    }

    /// <summary>Creates both folders if they are missing; a folder that cannot be made is left to fail on first use.</summary>
    public void EnsureCreated()
    {
        foreach (var d in new[] { DataFolder, CacheFolder })
        {
            try
            {
                Directory.CreateDirectory(d);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // reported where the folder is used
            }
        }
    }
}
