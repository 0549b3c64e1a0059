/*
 * Sends raylib's messages to a DebugLog, loads a picture from a path that does not exist, and
 * checks that the warning arrives as a line of the log with the "raylib: " prefix.
 */
using Cancha.Platform.Logging;
using Raylib_cs;

namespace Cancha.Platform.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class LibraryMessageTests(WindowFixture fixture)
{
    [Fact]
    public void Raylibs_warnings_are_debug_lines_of_the_log()
    {
        using var log = new DebugLog(echoToConsole: false);
        fixture.Invoke(() =>
        {
            LibraryMessages.Install(log);
            var image = Raylib.LoadImage("/no/such/picture.png");
            Raylib.UnloadImage(image);
        });
        // an information line: in the log file, on the console only with --verbose
        Assert.Contains(log.Lines, l => l.StartsWith("raylib: FILEIO: [/no/such/picture.png]", StringComparison.Ordinal));
    }
}
