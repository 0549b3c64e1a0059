/*
 * Plays the trivia screen through named clicks in the real main scene and checks labels, buttons,
 * log lines and sent requests. The constructor loads the scene and hooks FrameDrawn to note each
 * change of the question label; tests wait on the last noted text and then compare the sequence.
 * Answers and question requests go to the same path, and queued faults are spent in request order,
 * so the moment a test adds a fault decides which request it hits. Dispose clears the faults and
 * answers, because the server is shared by the class.
 */
using Cancha.CampaignServer;
using Cancha.Module.Scenes;
using Cancha.Module.Trivia;
using Cancha.Platform.UI;

namespace Cancha.Module.Tests.Trivia;

/// <summary>The trivia screen of the real main scene, played with scripted clicks against the campaign server.</summary>
public sealed class TriviaScreenTests : IClassFixture<TriviaServer>, IDisposable
{
    private readonly TriviaServer server;
    private readonly TriviaRig rig;
    /// <summary>
    /// One entry per change of text, stamped with the game clock. Frames that repeat the last text
    /// add nothing, so a text that stays up for many frames counts once.
    /// </summary>
    private readonly List<(double Time, string Text)> questionTexts = new();

    public TriviaScreenTests(TriviaServer server)
    {
        this.server = server;
        rig = new TriviaRig(server.BaseUrl);
        rig.LoadMainScene();
        // Looked up once and captured by the frame hook, which therefore follows this one label
        // for the whole test.
        var question = (Label)rig.Runner.Runtime.FindObject("trivia-question")!.Require<Label>();
        // what the user saw after each frame, in order
        rig.Runner.Runtime.FrameDrawn += () =>
        {
            // The count is tested first because the index ^1 throws on an empty list.
            if (questionTexts.Count == 0 || questionTexts[^1].Text != question.Text)
            {
                questionTexts.Add((rig.Runner.Runtime.Clock.Time, question.Text));
            }
        };
    }

    public void Dispose()
    {
        rig.Dispose();
        server.Host.Faults.Clear();
        // the server keeps each first answer: the next test plays every question afresh
        server.Host.ForgetAnswers(TriviaServer.Token);
    }

    /// <summary>
    /// A lazy view over the list: each use walks it afresh, so a wait condition that calls
    /// Texts.Last() sees entries added by later frames. Last() throws while nothing has been noted
    /// yet.
    /// </summary>
    private IEnumerable<string> Texts => questionTexts.Select(t => t.Text);

    private string Rounds => rig.Runner.Runtime.FindObject("trivia-rounds")!.Require<Label>().Text;

    private bool BackShown => rig.Runner.Shown("trivia-back") is not null;

    /// <summary>
    /// The rounds go to the server before the first click, because the club choice already shows
    /// the number the server holds.
    /// </summary>
    private void OpenClub(string club, int rounds)
    {
        server.Host.SetRoundsLeft(TriviaServer.Token, rounds);
        Assert.True(rig.Runner.Click("menu-trivia"), "the home menu is shown once the target is tracked");
        Assert.True(rig.Runner.Click("trivia-" + club));
    }

    /// <summary>
    /// Answer buttons are found by their text, so this works only while no other shown control
    /// bears the same text.
    /// </summary>
    private void WaitForAnswer(string text) => rig.Until(() => rig.Runner.Shown(text) is Button, $"the answer {text} is shown");

    /// <summary>
    /// Waits first, because the buttons appear only after the question request has come back, some
    /// frames after the previous click.
    /// </summary>
    private void ClickAnswer(string text)
    {
        WaitForAnswer(text);
        Assert.True(rig.Runner.Click(text));
    }

    [Fact]
    public void A_game_played_to_the_last_round_is_won()
    {
        // Two rounds and two right answers, "Uno" for question 11 and "Cuatro" for question 12, so
        // the second answer uses up the last round.
        OpenClub("KOV", 2);
        WaitForAnswer("Uno");
        Assert.Equal("Rounds restantes: 2", Rounds);
        // a game can be left while its question is shown
        Assert.True(BackShown);
        var answers = rig.Runner.Runtime.FindObject("trivia-answers-KOV")!.Children.Select(c => c.Require<Button>()).ToList();
        // Positions step down by 60 per answer, from 0 to -60, while ScreenRect.Y grows downwards.
        // That is why the next check wants the first answer to have the smaller value.
        Assert.Equal(["answer-a Uno 0", "answer-b Dos -60"], answers.Select(b => $"{b.Object.Name} {b.Text} {b.Object.Require<UiRect>().Position.Y}"));
        Assert.True(answers[0].ScreenRect.Y < answers[1].ScreenRect.Y, "the first answer is on top");

        ClickAnswer("Uno");
        ClickAnswer("Cuatro");
        rig.Until(() => Texts.Last() == TriviaInterface.Won, "the game is won");

        // The last right answer goes from Checking straight to Won; Right appears only when
        // another question follows.
        Assert.Equal([TriviaScreen.Loading, "¿Primera pregunta?", TriviaInterface.Checking, TriviaInterface.Right, "¿Segunda pregunta?", TriviaInterface.Checking, TriviaInterface.Won], Texts);
        Assert.Equal("Rounds restantes: 0", Rounds);
        Assert.Equal("+2 puntos para tu club", rig.Runner.Runtime.FindObject("trivia-points")!.Require<Label>().Text);
        Assert.True(BackShown);
        Assert.Equal(["rounds left: 1", "rounds left: 0"], rig.LogLines("rounds left: "));
        // the verdict comes no sooner than 2 s after the click, the next question 1 s after "Respuesta Correcta"
        var checking = questionTexts.First(t => t.Text == TriviaInterface.Checking).Time;
        // First() matters for Checking, which is noted once per answer: the first entry belongs to
        // question 11, like the Right and the next question measured here.
        var right = questionTexts.First(t => t.Text == TriviaInterface.Right).Time;
        var next = questionTexts.First(t => t.Text == "¿Segunda pregunta?").Time;
        // Both times are game-clock times of the frame that first showed the text, so the extra
        // 0.2 s leaves room for whole frames and the wait for the answer.
        Assert.InRange(right - checking, 2.0, 2.2);
        Assert.InRange(next - right, 1.0, 1.2);
    }

    [Fact]
    public void A_right_answer_lands_a_check_with_confetti_and_the_cheer_and_a_wrong_one_a_cross_alone()
    {
        var runtime = rig.Runner.Runtime;
        var view = runtime.FindObject("trivia-card")!.Require<TriviaVerdictView>();
        var icon = runtime.FindObject("trivia-verdict")!.Require<Image>();
        OpenClub("KOV", 3);
        ClickAnswer("Uno");
        rig.Until(() => Texts.Last() == TriviaInterface.Right, "the answer is right");
        // One more frame, so the checks do not depend on whether the verdict view or the label is
        // updated first within a frame.
        rig.Runner.Step();
        Assert.Equal(TriviaVerdict.Right, view.Verdict);
        // The null check is needed because the sprite comparison would also hold if both the
        // icon's sprite and view.Check were null.
        Assert.True(icon.IsShown && icon.Sprite == view.Check && view.Check is not null, "a right answer shows the check");
        Assert.True(view.Confetti.Count(c => c.IsShown) >= 20, "a right answer bursts confetti");
        // Without a cheer the expression is null, and Assert.True fails on null as it does on
        // false.
        Assert.True(view.Cheer?.IsPlaying, "a right answer plays the cheer");
        // the pop takes a quarter second; a key press lands it at once
        Assert.True(icon.Rect!.Opacity < 1);
        rig.Runner.Tap(Cancha.Platform.Input.Key.Digit9);
        rig.Runner.Step();
        Assert.Equal(1f, icon.Rect.Opacity);

        rig.Until(() => Texts.Last() == "¿Segunda pregunta?", "the next question");
        rig.Runner.Step();
        Assert.False(icon.IsShown, "the check goes with the next question");
        // Question 12 has its right answer at index 1, so "Tres" is the wrong one.
        ClickAnswer("Tres");
        rig.Until(() => Texts.Last() == TriviaInterface.Lost, "the game is lost");
        rig.Runner.Step();
        Assert.Equal(TriviaVerdict.Wrong, view.Verdict);
        Assert.True(icon.IsShown && icon.Sprite == view.Cross && view.Cross is not null, "a wrong answer shows the cross");
        Assert.True(runtime.FindObject("trivia-question")!.Require<Label>().Text.Length > 0, "the verdict keeps its words beside the icon");
        rig.Runner.RunFor(1.5);
        Assert.DoesNotContain(view.Confetti, c => c.IsShown);
    }

    [Fact]
    public void A_wrong_answer_loses_and_the_back_control_leads_to_the_choice_and_home()
    {
        // "Sí" is right for question 21 and "Rojo" wrong for question 22, so the game is lost on
        // its second question.
        OpenClub("PLN", 3);
        ClickAnswer("Sí");
        ClickAnswer("Rojo");
        rig.Until(() => Texts.Last() == TriviaInterface.Lost, "the game is lost");

        Assert.DoesNotContain(TriviaInterface.Won, Texts);
        // Only the right answer took a round: 3 became 2, and the losing answer left it there.
        Assert.Equal("Rounds restantes: 2", Rounds);
        Assert.True(BackShown);
        // The second question request names the club's category and the ids already answered, here
        // 21 alone.
        Assert.Contains(rig.SentUrls("category="), u => u.EndsWith("category=AR-EQ2&answered=21", StringComparison.Ordinal));

        // Back goes one level at a time: from the game to the club choice, then from the choice to
        // the home menu.
        Assert.True(rig.Runner.Click("trivia-back"));
        Assert.NotNull(rig.Runner.Shown("trivia-KOV"));
        Assert.True(rig.Runner.Click("trivia-back"));
        Assert.NotNull(rig.Runner.Shown("menu-trivia"));
    }

    [Fact]
    public void A_wrong_answer_slower_than_two_seconds_is_never_shown_as_right()
    {
        OpenClub("KOV", 3);
        WaitForAnswer("Dos");
        var slow = new ResponseHold();
        // Added once the question is on screen, so the next request on this path, the answer, is
        // the one held.
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.HoldUntilReleased(slow));
        // Read before the click, so the 2.5 s measured below cover at least the whole checking
        // time.
        var clickedAt = rig.Runner.Runtime.Clock.Time;
        ClickAnswer("Dos");
        // the verdict is held at the server until well past the two seconds of checking on the game clock
        rig.Until(() => slow.Reached.IsCompleted && rig.Runner.Runtime.Clock.Time - clickedAt > 2.5, "the answer is held past two seconds");
        // The two seconds are over but no verdict has come, so the screen must go on checking; a
        // screen that judged by the timer alone would show a verdict here.
        Assert.Equal(TriviaInterface.Checking, Texts.Last());
        slow.Release();
        rig.Until(() => Texts.Last() == TriviaInterface.Lost, "the game is lost");

        Assert.DoesNotContain(TriviaInterface.Right, Texts);
        // Takes the entry just before the last one, which proves that nothing was shown between
        // Checking and Lost.
        Assert.Equal(TriviaInterface.Checking, Texts.Reverse().Skip(1).First());
    }

    [Fact]
    public void Clicking_answers_again_before_they_go_sends_one_answer()
    {
        OpenClub("KOV", 3);
        WaitForAnswer("Uno");
        // Both buttons are fetched before any click, so the three clicks below follow each other
        // with no frame run between them.
        var right = (Button)rig.Runner.Shown("Uno")!;
        var wrong = (Button)rig.Runner.Shown("Dos")!;
        right.Click();
        right.Click();
        wrong.Click();
        rig.Until(() => Texts.Last() == "¿Segunda pregunta?", "the next question is shown");

        // Only answers are sent with POST, so the question requests recorded beside them do not
        // count here.
        Assert.Single(rig.Sent, s => s.Method == "POST");
        // The late click on the wrong answer must leave no trace in the game state either.
        Assert.False(GetTrivia.CheckLoseCondition());
    }

    [Fact]
    public void With_the_server_gone_the_screen_says_so_and_the_back_control_stays_reachable()
    {
        // Points the module at a local port where nothing is expected to listen. The settings
        // object is the one the scene was built with, so the change reaches requests made from now
        // on. OpenClub still sets the rounds on the running server, which the module no longer
        // reaches.
        rig.Settings.ApiBase = "http://127.0.0.1:9";
        OpenClub("KOV", 3);
        rig.Until(() => Texts.Last() == TriviaScreen.NoQuestion, "the screen gives up");

        Assert.True(BackShown);
        Assert.Contains(rig.Runner.Log.Lines, l => l.StartsWith("error: GetTrivia: question request failed", StringComparison.Ordinal));
        Assert.True(rig.Runner.Click("trivia-back"));
        Assert.NotNull(rig.Runner.Shown("trivia-KOV"));
    }

    [Fact]
    public void A_next_question_that_fails_leaves_the_back_control_reachable()
    {
        OpenClub("KOV", 3);
        WaitForAnswer("Uno");
        // the answer goes through, the next question request fails
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.DelayBy(TimeSpan.Zero));
        // The zero delay added first is spent on the answer, which passes normally, and leaves
        // this 503 for the question request that follows. On its own the 503 would hit the answer
        // instead.
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithStatus(503));
        ClickAnswer("Uno");
        rig.Until(() => Texts.Last() == TriviaScreen.NoQuestion, "the screen gives up");

        Assert.True(BackShown);
        // Skips the loading text and the first question, which are the same as in any other game.
        Assert.Equal([TriviaInterface.Checking, TriviaInterface.Right, TriviaScreen.NoQuestion], Texts.Skip(2));
    }

    [Theory]
    [InlineData("""{"id": 40, "question": "\ud800", "c": 0, "answers": [[401, "Uno"], [402, "Dos"]]}""")]
    [InlineData("""{"id": 40, "question": "¿Bien?", "c": 0, "answers": [[401, "Uno"], [402, "\udfff"]]}""")]
    public void A_question_with_a_lone_surrogate_is_refused_with_an_error_line_and_the_screen_stays_usable(string payload)
    {
        // Added before the club is opened, so the first question request of the game receives it.
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithBody(payload));
        OpenClub("KOV", 3);
        rig.Until(() => Texts.Last() == TriviaScreen.NoQuestion, "the screen gives up");

        Assert.True(BackShown);
        Assert.Contains(rig.Runner.Log.Lines, l => l.StartsWith("error: GetTrivia: question request failed: JsonException", StringComparison.Ordinal));
        Assert.True(rig.Runner.Click("trivia-back"));
        // The fault was good for one request, so a new game gets the server's own question, 11,
        // with "Uno" among its answers.
        Assert.True(rig.Runner.Click("trivia-KOV"));
        WaitForAnswer("Uno");
    }

    /// <summary>
    /// Two ways to have nothing to click: the answers member is missing, or it is there but empty.
    /// </summary>
    [Theory]
    [InlineData("""{"id": 40, "question": "¿Sin respuestas?", "c": 0}""")]
    [InlineData("""{"id": 40, "question": "¿Sin respuestas?", "c": 0, "answers": []}""")]
    public void A_next_question_without_answers_leaves_the_back_control_reachable_and_a_new_game_playable(string payload)
    {
        OpenClub("KOV", 3);
        WaitForAnswer("Uno");
        // the answer goes through, the next question comes with nothing to click
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.DelayBy(TimeSpan.Zero));
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithBody(payload));
        ClickAnswer("Uno");
        rig.Until(() => Texts.Last() == TriviaScreen.NoQuestion, "the screen gives up");

        Assert.True(BackShown);
        Assert.True(rig.Runner.Click("trivia-back"));
        Assert.True(rig.Runner.Click("trivia-KOV"));
        // Question 11 was answered before the bad payload, so the new game goes on with question
        // 12 instead of starting over.
        WaitForAnswer("Cuatro");
        Assert.Equal("¿Segunda pregunta?", Texts.Last());
    }

    [Theory]
    [InlineData("trivia-back")]
    [InlineData("Escape")]
    public void A_game_left_while_its_question_shows_gives_the_next_game_a_question_of_its_own(string way)
    {
        OpenClub("KOV", 3);
        WaitForAnswer("Uno");
        // The parameter is either the name of a control to click or the word Escape, which is a
        // key press; both must lead to the club choice.
        if (way == "Escape")
        {
            rig.Runner.Tap(Platform.Input.Key.Escape);
        }
        else
        {
            Assert.True(rig.Runner.Click(way));
        }
        Assert.NotNull(rig.Runner.Shown("trivia-PLN"));
        Assert.Null(rig.Runner.Shown("Uno"));

        // The other club is chosen on purpose: a question kept from the abandoned game would show
        // "¿Primera pregunta?" instead of question 21.
        Assert.True(rig.Runner.Click("trivia-PLN"));
        WaitForAnswer("Sí");
        Assert.Equal("¿Planura primera?", Texts.Last());
        // Escape twice: back to the club choice, then home
        rig.Runner.Tap(Platform.Input.Key.Escape);
        rig.Runner.Tap(Platform.Input.Key.Escape);
        Assert.NotNull(rig.Runner.Shown("menu-trivia"));
    }

    [Fact]
    public void The_choice_shows_the_rounds_left_and_a_club_whose_questions_ran_out_says_so_rather_than_failing()
    {
        // Nine rounds are more than the four questions of this club, so the questions run out
        // first and 9 - 4 = 5 rounds remain at the end.
        server.Host.SetRoundsLeft(TriviaServer.Token, 9);
        Assert.True(rig.Runner.Click("menu-trivia"));
        var choiceRounds = rig.Runner.Runtime.FindObject("trivia-choice-rounds")!.Require<Label>();
        rig.Until(() => choiceRounds.Text == "Rounds restantes: 9", "the choice shows the rounds left");
        Assert.True(rig.Runner.Click("trivia-PLN"));
        // The right answers to questions 21 to 24, in the order they are served; a wrong one would
        // end the game before the questions run out.
        foreach (var answer in new[] { "Sí", "Azul", "Norte", "Arriba" })
        {
            ClickAnswer(answer);
        }
        rig.Until(() => Texts.Last() == TriviaScreen.NoQuestionsLeft, "the screen says the club's questions are all answered");
        Assert.DoesNotContain(TriviaScreen.NoQuestion, Texts);
        Assert.DoesNotContain(rig.Runner.Log.Lines, l => l.Contains("the game cannot go on", StringComparison.Ordinal));
        Assert.True(BackShown);
        Assert.True(rig.Runner.Click("trivia-back"));
        rig.Until(() => choiceRounds.Text == "Rounds restantes: 5", "the choice shows the rounds left after the game");
    }

    [Fact]
    public void A_refused_session_is_said_on_the_screen()
    {
        // A 401 has a text of its own, unlike the 503 used above, which ends in the general
        // NoQuestion text.
        server.Host.Faults.Add("/api/games/trivia", 1, Fault.WithStatus(401));
        OpenClub("KOV", 3);
        rig.Until(() => Texts.Last() == TriviaScreen.SessionRefused, "the screen says the session is not valid");
        Assert.True(BackShown);
    }
}
