using System.Collections;
using System.Globalization;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Trivia;

/// <summary>
/// The trivia screen: the rounds left, the question and one button per answer; a click sends the answer,
/// shows "Checando Respuesta..." and, once at least 2 seconds have passed and the verdict is in, goes on to
/// the next question or shows that the game is won or lost.
/// </summary>
public sealed class TriviaInterface : Component
{
    public const string RoundsPrefix = "Rounds restantes: ";
    public static string Checking => T("Checando Respuesta...");
    public static string Right => T("Respuesta Correcta");
    public static string Won => T("¡GANASTE, FELICIDADES!");
    public static string Lost => T("PERDISTE, SUERTE LA PRÓXIMA");

    public SceneObject? canvas;
    public Label? questionText;
    public Label? roundsText;
    public SceneObject[] buttonPrefab = [];
    public int yOffset = -60;
    public SceneObject? back;

    public bool gotTrivia;
    public readonly List<Button> buttons = new();

    /// <summary>Set when <see cref="SpawnTrivia"/> found no question to show: the screen waits for one.</summary>
    public bool WaitingForQuestion { get; private set; }

    /// <summary>An answer was clicked and its verdict is not shown yet.</summary>
    public bool IsChecking { get; private set; }

    private static string RoundsLine => T("Rounds restantes: {0}", GetTrivia.GetRounds());

    public void SpawnTrivia()
    {
        back?.SetActive(false);
        SetText(roundsText, RoundsLine);
        if (gotTrivia || !GetTrivia.IsTriviaConnected())
        {
            WaitingForQuestion = !gotTrivia;
            return;
        }
        WaitingForQuestion = false;
        SetText(questionText, GetTrivia.GetQuestion() ?? "");
        var count = ShownAnswerCount();
        if (buttonPrefab.Length == 0 || canvas is null)
        {
            Log.Error("trivia screen: no answer button template or no canvas to put the answers on");
            return;
        }
        for (var i = 0; i < count; i++)
        {
            // answers alternate between the first two templates; with a single template every answer uses it
            buttons.Add(MakeAnswerButton(buttonPrefab[i % Math.Min(buttonPrefab.Length, 2)], canvas, i, yOffset, NewTrivia));
        }
        gotTrivia = true;
    }

    public void NewTrivia()
    {
        if (IsChecking)
        {
            return;
        }
        IsChecking = true;
        DestroyButtons();
        SetText(questionText, Checking);
        StartRoutine(WaitForServer());
    }

    private IEnumerator WaitForServer()
    {
        yield return Wait.Seconds(2);
        // a slow verdict must not be read as a right answer: wait until it has been handled
        yield return Wait.Until(() => !GetTrivia.IsAnswerPending());
        CheckStatusTrivia();
    }

    public void CheckStatusTrivia()
    {
        IsChecking = false;
        if (!GetTrivia.CheckWinCondition() && !GetTrivia.CheckLoseCondition())
        {
            SetText(questionText, Right);
            GetTrivia.StartGettingTrivia();
            gotTrivia = false;
            StartRoutine(ShowNewTrivia());
            return;
        }
        DestroyButtons();
        SetText(questionText, GetTrivia.CheckWinCondition() ? Won : Lost);
        SetText(roundsText, RoundsLine);
        back?.SetActive(true);
        gotTrivia = false;
    }

    private IEnumerator ShowNewTrivia()
    {
        yield return Wait.Seconds(1);
        SpawnTrivia();
    }

    /// <summary>
    /// The game is left before it was decided: its answers go, its waits stop, and the next game starts from
    /// a question of its own. A verdict still on its way changes nothing on screen.
    /// </summary>
    public void Abandon()
    {
        StopAllRoutines();
        DestroyButtons();
        IsChecking = false;
        WaitingForQuestion = false;
        gotTrivia = false;
    }

    /// <summary>Hands the screen a canvas, two labels and a back control; the buttons and texts shown move along.</summary>
    public void SetInfoInterface(SceneObject c, Label q, Label r, SceneObject b)
    {
        if (canvas is not null && canvas != c)
        {
            foreach (var button in buttons)
            {
                var o = button.Object;
                o.SetParent(c, keepWorldPose: true);
                o.LocalPosition = new Vector3(0, o.LocalPosition.Y, 0);
                o.Rotation = Quaternion.Identity;
            }
        }
        canvas = c;
        questionText = Carry(questionText, q);
        roundsText = Carry(roundsText, r);
        back = b;
    }

    /// <summary>The label to write into: the new one, holding the current text, unless both show the same text.</summary>
    private static Label Carry(Label? current, Label next)
    {
        if (current is null)
        {
            return next;
        }
        if (current.Text != next.Text)
        {
            next.Text = current.Text;
            return next;
        }
        return current;
    }

    /// <summary>
    /// Answer <paramref name="i"/> of the current question as a copy of a template under the canvas: placed
    /// at y = i × <paramref name="yOffset"/>, labelled with the answer, carrying the ids, clicking into
    /// <paramref name="onClick"/> besides the template's own binding.
    /// </summary>
    internal static Button MakeAnswerButton(SceneObject template, SceneObject? canvas, int i, int yOffset, Action onClick)
    {
        var copy = template.Runtime.Copy(template, canvas);
        if (copy.Find<UiRect>() is { } rect)
        {
            rect.Position = new Vector2(0, i * yOffset);
        }
        if (copy.FindInChildren<Label>() is { } label)
        {
            label.Text = GetTrivia.GetAnswers()[i] ?? "";
        }
        copy.FindInChildren<QuestionAndAnswerID>()?.SetIDs(GetTrivia.GetQuestionID(), GetTrivia.GetIDOfAnswers()[i]);
        var button = copy.Require<Button>();
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>The answer count that can be shown: the lists are shorter than the count only after a payload that failed to parse.</summary>
    internal static int ShownAnswerCount() =>
        Math.Min(GetTrivia.QuantityOfAnswers(), Math.Min(GetTrivia.GetAnswers().Count, GetTrivia.GetIDOfAnswers().Count));

    internal static void DestroyButtons(List<Button> buttons)
    {
        foreach (var b in buttons)
        {
            // gone only at the end of the frame: no other answer of this question may be clicked meanwhile
            b.Interactable = false;
            b.Runtime.Destroy(b.Object);
        }
        buttons.Clear();
    }

    private void DestroyButtons() => DestroyButtons(buttons);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
