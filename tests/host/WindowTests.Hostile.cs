/*
 * Hands the program JSON files holding a lone surrogate escape and checks the two different
 * outcomes. A bad session file is only logged as an error and the screens keep working, while a
 * bad content file ends the start with exit code 1 and a message on the error output.
 */
namespace Cancha.Host.Tests;

/// <summary>Hostile files handed to the real program: each is refused in its own way and the program goes on or stops cleanly.</summary>
public partial class WindowTests
{
    [Fact]
    public async Task A_session_file_with_a_lone_surrogate_is_refused_and_the_module_still_answers_clicks()
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(SessionFile.PathIn(data), """{"token": "tok\ud800", "platform": "ios", "name": "Ana"}""");
        // The script has no quit step: the click on menu-exit has to end the program, which proves
        // that clicks still work after the error.
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script("click menu-trivia\nclick trivia-back\nclick menu-exit\nwait 5\n"));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("GetUserInfo on 'session'", r.Log, StringComparison.Ordinal);
        Assert.Contains("JsonException", r.Log, StringComparison.Ordinal);
        Assert.Contains("quit requested (exit code 0)", r.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_content_file_with_a_lone_surrogate_token_stops_the_start_with_its_message_and_exit_code_1()
    {
        Directory.CreateDirectory(data);
        var content = Path.Combine(data, "content.json");
        File.WriteAllText(content, """{"users": [{"token": "tok\ud800"}]}""");
        // The frame limit bounds the run, so a content file accepted by mistake would not leave
        // the window open.
        var r = await CanchaProcess.RunAsync(display.Display, data, "--content", content, "--frames", "30");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"content file '{content}': users[0]: token holds a lone surrogate escape", r.Errors, StringComparison.Ordinal);
    }
}
