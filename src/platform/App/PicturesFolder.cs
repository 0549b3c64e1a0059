namespace Cancha.Platform.App;

/// <summary>
/// The user's pictures folder: on Linux <c>XDG_PICTURES_DIR</c> (from the environment, else from the user's
/// <c>user-dirs.dirs</c>), else <c>~/Pictures</c>; elsewhere the OS's own.
/// </summary>
public static class PicturesFolder
{
    public static string Default()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux())
        {
            var own = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            return own.Length > 0 ? own : Path.Combine(home, "Pictures");
        }
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        string? text = null;
        try
        {
            text = File.Exists(dirs) ? File.ReadAllText(dirs) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an unreadable file is as good as none
        }
        return OnLinux(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), text, home);
    }

    /// <summary>
    /// The Linux rule on given inputs: the variable if it is an absolute path, else the user-dirs line
    /// (<c>XDG_PICTURES_DIR="$HOME/…"</c>), else <c>~/Pictures</c>.
    /// </summary>
    public static string OnLinux(string? variable, string? userDirs, string home)
    {
        if (!string.IsNullOrWhiteSpace(variable) && Path.IsPathRooted(variable))
        {
            return variable;
        }
        foreach (var raw in (userDirs ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }
            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }
            // the file's own rule: a path is absolute or relative to home; the home folder itself means "none"
            if (value.Length > 0 && Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(home))
            {
                return value;
            }
        }
        return Path.Combine(home, "Pictures");
    }
}
