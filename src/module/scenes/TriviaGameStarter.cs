using Cancha.Module.Trivia;
using Cancha.Platform.Core;
using Cancha.Platform.Navigation;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>
/// The trivia screen's scene binding: a club choice hands the screen its labels and category, starts the
/// game and, once the question has arrived, shows it. It also shows a question that arrives after the
/// screen stopped waiting for it, and keeps the back control reachable all through a game: a game can be left
/// while its question is shown, too.
/// </summary>
public sealed class TriviaGameStarter : Component
{
    public SceneObject? Choice { get; set; }
    public SceneObject? Game { get; set; }
    public Label? Question { get; set; }
    public SceneObject? BackControl { get; set; }
    public SceneObject[] AnswerCanvases { get; set; } = [];

    /// <summary>The rounds left, on the club choice, before a game starts.</summary>
    public Label? ChoiceRounds { get; set; }

    private TriviaInterface? info;
    private bool awaitingFirst;
    private bool gaveUp;
    private int receivedBefore;
    private bool roundsAsked;
    private int roundsBefore;

    public override void OnStarted() => info = FindFirst<TriviaInterface>();

    public override void OnEnabled() => ShowChoice();

    public void Play(GiveTrivia club)
    {
        info ??= FindFirst<TriviaInterface>();
        Choice?.SetActive(false);
        Game?.SetActive(true);
        foreach (var c in AnswerCanvases)
        {
            c.SetActive(c == club.Canvas);
        }
        if (Question is not null)
        {
            Question.Text = TriviaScreen.Loading;
        }
        club.FillTriviaInterface();
        receivedBefore = GetTrivia.QuestionsReceived();
        awaitingFirst = true;
        gaveUp = false;
        GetTrivia.FirstTrivia();
    }

    public override void OnFrame()
    {
        if (Choice is { ActiveSelf: true })
        {
            ShowRoundsOnChoice();
        }
        if (info is null || Game is null || !Game.ActiveSelf)
        {
            return;
        }
        if (awaitingFirst)
        {
            // a question of a game left a moment ago may still be on its way: wait until none is
            if (GetTrivia.QuestionsReceived() > receivedBefore && !GetTrivia.IsQuestionPending() && !GetTrivia.IsRoundsPending())
            {
                awaitingFirst = false;
                info.SpawnTrivia();
            }
            else if (!GetTrivia.IsQuestionPending() && GetTrivia.QuestionsReceived() == receivedBefore)
            {
                awaitingFirst = false;
                GiveUp();
            }
            return;
        }
        if (info.GotTrivia && info.Buttons.Count == 0 && !info.IsChecking && !gaveUp)
        {
            // a question that came without answers (or whose answers did not parse) offers nothing to click:
            // let the next game start afresh
            info.GotTrivia = false;
            GiveUp("trivia: the question has no answers to show; the game cannot go on");
            return;
        }
        if (info.WaitingForQuestion && !GetTrivia.IsQuestionPending() && !gaveUp)
        {
            if (GetTrivia.IsTriviaConnected())
            {
                info.SpawnTrivia();
            }
            else
            {
                GiveUp();
            }
        }
    }

    public override void OnAfterFrame()
    {
        // the screen hides its back control while a question is played; this scene offers it all the same
        if (Game is { ActiveSelf: true } && BackControl is { ActiveSelf: false })
        {
            BackControl.SetActive(true);
        }
    }

    /// <summary>The back control: from a game (decided or not) back to the club choice, from the choice back home.</summary>
    public void Back()
    {
        if (Game is { ActiveSelf: true })
        {
            awaitingFirst = false;
            gaveUp = false;
            info?.Abandon();
            ShowChoice();
            return;
        }
        GameEvents.Of(Runtime).Show("home");
    }

    private void ShowChoice()
    {
        Game?.SetActive(false);
        Choice?.SetActive(true);
        BackControl?.SetActive(true);
        roundsAsked = false;
        ChoiceRounds?.Text = "";
    }

    /// <summary>Asks for the rounds left once each time the choice shows, and shows them when they come.</summary>
    private void ShowRoundsOnChoice()
    {
        if (!roundsAsked)
        {
            roundsAsked = true;
            roundsBefore = GetTrivia.RoundsReceived();
            GetTrivia.SearchRounds();
            return;
        }
        if (ChoiceRounds is not null && GetTrivia.RoundsReceived() > roundsBefore)
        {
            ChoiceRounds.Text = T("Rounds restantes: {0}", GetTrivia.GetRounds());
        }
    }

    private void GiveUp(string why = "trivia: no question arrived; the game cannot go on")
    {
        gaveUp = true;
        if (GetTrivia.NoQuestionsLeft())
        {
            // the end of this club's questions, not a failure: said so, with the way back
            Log.Info("trivia: no question of this club is left for the user");
            Question?.Text = TriviaScreen.NoQuestionsLeft;
            BackControl?.SetActive(true);
            return;
        }
        Log.Error(why);
        if (Question is not null)
        {
            Question.Text = GetTrivia.LastRefusal() is 401 or 403 ? TriviaScreen.SessionRefused : TriviaScreen.NoQuestion;
        }
        BackControl?.SetActive(true);
    }
}
