using System.Diagnostics;

namespace Cancha.Platform.App;

/// <summary>
/// Starts the desktop's opener with the target as one argument, never through a shell string, so nothing in
/// the target is interpreted as a command. The opener is looked up on the search path first, so a desktop
/// without one is told apart from an opener that failed.
/// </summary>
public sealed class DesktopOpener : ISystemOpener
{
    private readonly string? searchPath;

    /// <param name="searchPath">folders to look in, separated as PATH is; null reads PATH when opening</param>
    public DesktopOpener(string? searchPath = null) => this.searchPath = searchPath;

    /// <summary>The program this OS opens files and links with.</summary>
    public static string ProgramName =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Open(string target)
    {
        var program = Locate() ?? throw new OpenerMissingException(ProgramName);
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(target);
        using var p = Process.Start(psi);
    }

    /// <summary>The opener's full path, or null when no folder of the search path holds it.</summary>
    public string? Locate()
    {
        if (OperatingSystem.IsWindows())
        {
            // explorer is part of every Windows desktop and lives outside PATH's usual folders
            return ProgramName;
        }
        var folders = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, ProgramName);
            if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
            {
                return candidate;
            }
        }
        return null;
    }
}
