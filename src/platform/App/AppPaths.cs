using System.Diagnostics;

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

/// <summary>Opens a link or a file with the desktop's own opener.</summary>
public interface ISystemOpener
{
    void Open(string target);
}

/// <summary>
/// Starts the desktop's opener with the target as one argument, never through a shell string, so nothing in
/// the target is interpreted as a command.
/// </summary>
public sealed class DesktopOpener : ISystemOpener
{
    public void Open(string target)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("explorer.exe");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi = new ProcessStartInfo("open");
        }
        else
        {
            psi = new ProcessStartInfo("xdg-open");
        }
        psi.ArgumentList.Add(target);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi);
    }
}

/// <summary>Remembers what it was asked to open; for headless runs and tests.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public void Open(string target) => opened.Add(target);
}
