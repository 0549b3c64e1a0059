/*
 * Checks, row by row, which pictures folder is chosen on Linux from an environment variable, the
 * text of a user-dirs file and a home folder, all passed in as plain strings.
 */
using Cancha.Platform.App;

namespace Cancha.Platform.Tests.App;

public class PicturesFolderTests
{
    private const string Home = "/home/ana";

    /// <summary>
    /// Empty or relative values are passed over, and so is a file entry of just "$HOME/": that row
    /// ends at /home/ana/Pictures, not at /home/ana.
    /// </summary>
    public static TheoryData<string?, string?, string> Cases => new()
    {
        { "/srv/fotos", "XDG_PICTURES_DIR=\"$HOME/Imágenes\"", "/srv/fotos" },
        { null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Escritorio\"\nXDG_PICTURES_DIR=\"$HOME/Imágenes\"\n", "/home/ana/Imágenes" },
        { null, "XDG_PICTURES_DIR=\"/media/fotos\"", "/media/fotos" },
        { "", "XDG_PICTURES_DIR=\"$HOME/\"", "/home/ana/Pictures" },
        { "relative/dir", null, "/home/ana/Pictures" },
        { null, "XDG_PICTURES_DIR=\"relative\"", "/home/ana/Pictures" },
        { null, null, "/home/ana/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_variable_then_the_user_dirs_file_then_Pictures_in_home(string? variable, string? userDirs, string expected) =>
        Assert.Equal(expected, PicturesFolder.OnLinux(variable, userDirs, Home));
}
