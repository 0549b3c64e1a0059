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
    public SceneObject? choice;
    public SceneObject? game;
    public Label? question;
    public SceneObject? back;
    public SceneObject[] answerCanvases = [];

    /// <summary>The rounds left, on the club choice, before a game starts.</summary>
    public Label? choiceRounds;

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
        choice?.SetActive(false);
        game?.SetActive(true);
        foreach (var c in answerCanvases)
        {
            c.SetActive(c == club.canvas);
        }
        if (question is not null)
        {
            question.Text = TriviaScreen.Loading;
        }
        club.FillTriviaInterface();
        receivedBefore = GetTrivia.QuestionsReceived();
        awaitingFirst = true;
        gaveUp = false;
        GetTrivia.FirstTrivia();
    }

    public override void OnFrame()
    {
        if (choice is { ActiveSelf: true })
        {
            ShowRoundsOnChoice();
        }
        if (info is null || game is null || !game.ActiveSelf)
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
        if (info.gotTrivia && info.buttons.Count == 0 && !info.IsChecking && !gaveUp)
        {
            // a question that came without answers (or whose answers did not parse) offers nothing to click:
            // let the next game start afresh
            info.gotTrivia = false;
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
        if (game is { ActiveSelf: true } && back is { ActiveSelf: false })
        {
            back.SetActive(true);
        }
    }

    /// <summary>The back control: from a game (decided or not) back to the club choice, from the choice back home.</summary>
    public void Back()
    {
        if (game is { ActiveSelf: true })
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
        game?.SetActive(false);
        choice?.SetActive(true);
        back?.SetActive(true);
        roundsAsked = false;
        choiceRounds?.Text = "";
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
        if (choiceRounds is not null && GetTrivia.RoundsReceived() > roundsBefore)
        {
            choiceRounds.Text = T("Rounds restantes: {0}", GetTrivia.GetRounds());
        }
    }

    private void GiveUp(string why = "trivia: no question arrived; the game cannot go on")
    {
        gaveUp = true;
        if (GetTrivia.NoQuestionsLeft())
        {
            // the end of this club's questions, not a failure: said so, with the way back
            Log.Info("trivia: no question of this club is left for the user");
            question?.Text = TriviaScreen.NoQuestionsLeft;
            back?.SetActive(true);
            return;
        }
        Log.Error(why);
        if (question is not null)
        {
            question.Text = GetTrivia.LastRefusal() is 401 or 403 ? TriviaScreen.SessionRefused : TriviaScreen.NoQuestion;
        }
        back?.SetActive(true);
    }
}
