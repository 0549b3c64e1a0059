/*
 * Plays trivia in the real window to check the path from session to server to screen: as the
 * guest, without a session, and with a token and a content file of its own. The scripts wait on
 * log lines between clicks, so each click meets the state it was written for. The last test also
 * compares two screenshots to see that the result screen replaced the question.
 */
using StbImageSharp;

namespace Cancha.Host.Tests;

/// <summary>A trivia game played to its end in the real window against the host's own campaign server.</summary>
public partial class WindowTests
{
    /// <summary>Two rounds and two questions whose right answers the script knows.</summary>
    private const string Content = """
        {"roundsPerUser": 2,
         "questions": [
           {"id": 1, "category": "AR-EQ1", "text": "¿Primera?", "answers": [{"id": 10, "text": "Sí", "correct": true}, {"id": 11, "text": "No"}]},
           {"id": 2, "category": "AR-EQ1", "text": "¿Segunda?", "answers": [{"id": 20, "text": "Rojo"}, {"id": 21, "text": "Azul", "correct": true}]}
         ]}
        """;

    [Fact]
    public async Task The_main_command_alone_signs_in_as_the_guest_and_a_trivia_question_shows()
    {
        // Neither a token nor --no-session is passed, which is the case where the program signs in
        // as the guest.
        var r = await CanchaProcess.RunAsync(display.Display, data, "--script", Script("""
            click menu-trivia
            click trivia-KOV
            expect-log "JSON RESULT: " 10
            click "1931"
            quit
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("guest session file written", r.Log, StringComparison.Ordinal);
        // preview.json is the session file in the data folder; it must hold the guest's token
        // after a run that was given none.
        Assert.Contains("guest-token", File.ReadAllText(Path.Combine(data, "preview.json")), StringComparison.Ordinal);
        Assert.DoesNotContain(" 401 ", r.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_no_session_the_guest_file_goes_and_the_refusal_shows_on_the_trivia_screen()
    {
        // a first run signs in as the guest, the next one is asked for no session
        var first = await CanchaProcess.RunAsync(display.Display, data, "--frames", "5");
        // Makes sure the file was there after the first run. Both runs share one data folder, so
        // its absence at the end shows that the second run removed it.
        Assert.True(File.Exists(Path.Combine(data, "preview.json")), first.ToString());
        // The last click targets the refusal text itself, so it doubles as the check that the
        // message is on the screen.
        var r = await CanchaProcess.RunAsync(display.Display, data, "--no-session", "--script", Script("""
            click menu-trivia
            click trivia-KOV
            expect-log "401" 10
            click "Tu sesión no es válida"
            quit
            """));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.False(File.Exists(Path.Combine(data, "preview.json")));
    }

    [Fact]
    public async Task A_scripted_game_is_won_after_the_last_round_with_the_question_and_result_on_screen()
    {
        var content = Path.Combine(data, "content.json");
        File.WriteAllText(content, Content);
        var question = Path.Combine(data, "question.png");
        var result = Path.Combine(data, "result.png");
        var script = Path.Combine(data, "trivia.txt");
        // After each answer the script waits for the new count of rounds left before going on, so
        // the click on "Azul" is meant for the second question. The two rounds in Content count
        // down 1, then 0, and the screenshot waits a little longer for the result screen.
        File.WriteAllText(script, $"""
            click menu-trivia
            click trivia-KOV
            expect-log "JSON RESULT: " 10
            wait 0.5
            screenshot {question}
            click "Sí"
            expect-log "rounds left: 1" 10
            click "Azul"
            expect-log "rounds left: 0" 10
            wait 3
            screenshot {result}
            quit
            """);

        var r = await CanchaProcess.RunAsync(display.Display, data, "--content", content, "--token", "window-trivia", "--name", "Ana", "--script", script);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Both rounds were used up, as the two answers in the script require.
        Assert.Contains("rounds left: 0", r.Log, StringComparison.Ordinal);
        // the second question came because the first one's id went out as answered
        Assert.Contains("JSON RESULT: {\"id\":2,", r.Log, StringComparison.Ordinal);
        var shown = Pixels(question);
        var decided = Pixels(result);
        // The loop below reads both arrays with one index, so they must be equally long.
        Assert.Equal(shown.Length, decided.Length);
        // the answer buttons are gone on the result screen: a good share of the pixels differ
        var differing = 0;
        // Four bytes make one pixel. The alpha byte is left out, and the three colour differences
        // must add up to more than 30: 10 + 10 + 10 does not count, 31 does.
        for (var i = 0; i < shown.Length; i += 4)
        {
            if (Math.Abs(shown[i] - decided[i]) + Math.Abs(shown[i + 1] - decided[i + 1]) + Math.Abs(shown[i + 2] - decided[i + 2]) > 30)
            {
                differing++;
            }
        }
        // Length / 4 is the number of pixels and a fiftieth of that is 2 percent: at 1280 x 720,
        // 921600 pixels, more than 18432 must differ.
        Assert.True(differing > shown.Length / 4 / 50, $"question and result screenshots look alike ({differing} pixels differ)");
    }

    /// <summary>
    /// Asks for four channels whatever the PNG holds, which the steps of four in the comparison
    /// depend on.
    /// </summary>
    private static byte[] Pixels(string png) => ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha).Data;
}
