using System.Runtime.Versioning;
using Cancha.Platform.App;

namespace Cancha.Platform.Tests.App;

/// <summary>
/// The real desktop opener against a stand-in opener program in a private folder, so no test needs the
/// desktop's own one (a fresh machine has none).
/// </summary>
public sealed class DesktopOpenerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cancha-opener-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [UnsupportedOSPlatform("windows")]
    private string StandIn(UnixFileMode mode)
    {
        var program = Path.Combine(folder, DesktopOpener.ProgramName);
        // writes each argument it was given on a line of its own, then marks that it finished
        File.WriteAllText(program, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args\"\ntouch \"$0.done\"\n");
        File.SetUnixFileMode(program, mode);
        return program;
    }

    [Theory]
    [InlineData(false, UnixFileMode.None)]
    [InlineData(true, UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    public void A_search_path_without_a_runnable_opener_means_the_desktop_has_none(bool fileThere, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (fileThere)
        {
            StandIn(mode);
        }
        var opener = new DesktopOpener(folder);
        Assert.Null(opener.Locate());
        var ex = Assert.Throws<OpenerMissingException>(() => opener.Open("/tmp/Image.png"));
        Assert.Equal(DesktopOpener.ProgramName, ex.Program);
    }

    [Fact]
    public async Task The_target_reaches_the_opener_as_one_argument_with_nothing_run_from_it()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var program = StandIn(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var marker = Path.Combine(folder, "ran");
        var target = $"/tmp/my photo; touch {marker} $(touch {marker}).png";
        var opener = new DesktopOpener("/nowhere" + Path.PathSeparator + folder);
        Assert.Equal(program, opener.Locate());

        opener.Open(target);
        // the opener runs on its own; wait for it to finish, with a generous bound for a loaded machine
        for (var i = 0; i < 600 && !File.Exists(program + ".done"); i++)
        {
            await Task.Delay(50);
        }
        Assert.Equal([target], File.ReadAllLines(program + ".args"));
        Assert.False(File.Exists(marker));
    }
}
