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

    public SceneObject? Canvas { get; set; }
    public Label? QuestionText { get; set; }
    public Label? RoundsText { get; set; }
    public SceneObject[] ButtonTemplate { get; set; } = [];
    public int YOffset { get; set; } = -60;
    public SceneObject? Back { get; set; }

    public bool GotTrivia { get; set; }
    public List<Button> Buttons { get; } = new();

    /// <summary>Set when <see cref="SpawnTrivia"/> found no question to show: the screen waits for one.</summary>
    public bool WaitingForQuestion { get; private set; }

    /// <summary>An answer was clicked and its verdict is not shown yet.</summary>
    public bool IsChecking { get; private set; }

    private static string RoundsLine => T("Rounds restantes: {0}", GetTrivia.GetRounds());

    public void SpawnTrivia()
    {
        Back?.SetActive(false);
        SetText(RoundsText, RoundsLine);
        if (GotTrivia || !GetTrivia.IsTriviaConnected())
        {
            WaitingForQuestion = !GotTrivia;
            return;
        }
        WaitingForQuestion = false;
        SetText(QuestionText, GetTrivia.GetQuestion() ?? "");
        var count = ShownAnswerCount();
        if (ButtonTemplate.Length == 0 || Canvas is null)
        {
            Log.Error("trivia screen: no answer button template or no canvas to put the answers on");
            return;
        }
        for (var i = 0; i < count; i++)
        {
            // answers alternate between the first two templates; with a single template every answer uses it
            Buttons.Add(MakeAnswerButton(ButtonTemplate[i % Math.Min(ButtonTemplate.Length, 2)], Canvas, i, YOffset, NewTrivia));
        }
        GotTrivia = true;
    }

    public void NewTrivia()
    {
        if (IsChecking)
        {
            return;
        }
        IsChecking = true;
        DestroyButtons();
        SetText(QuestionText, Checking);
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
            SetText(QuestionText, Right);
            GetTrivia.StartGettingTrivia();
            GotTrivia = false;
            StartRoutine(ShowNewTrivia());
            return;
        }
        DestroyButtons();
        SetText(QuestionText, GetTrivia.CheckWinCondition() ? Won : Lost);
        SetText(RoundsText, RoundsLine);
        Back?.SetActive(true);
        GotTrivia = false;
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
        GotTrivia = false;
    }

    /// <summary>Hands the screen a canvas, two labels and a back control; the buttons and texts shown move along.</summary>
    public void SetInfoInterface(SceneObject c, Label q, Label r, SceneObject b)
    {
        if (Canvas is not null && Canvas != c)
        {
            foreach (var button in Buttons)
            {
                var o = button.Object;
                o.SetParent(c, keepWorldPose: true);
                o.LocalPosition = new Vector3(0, o.LocalPosition.Y, 0);
                o.Rotation = Quaternion.Identity;
            }
        }
        Canvas = c;
        QuestionText = Carry(QuestionText, q);
        RoundsText = Carry(RoundsText, r);
        Back = b;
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
        copy.FindInChildren<QuestionAndAnswerId>()?.SetIDs(GetTrivia.GetQuestionId(), GetTrivia.GetIdOfAnswers()[i]);
        var button = copy.Require<Button>();
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>The answer count that can be shown: the lists are shorter than the count only after a payload that failed to parse.</summary>
    internal static int ShownAnswerCount() =>
        Math.Min(GetTrivia.QuantityOfAnswers(), Math.Min(GetTrivia.GetAnswers().Count, GetTrivia.GetIdOfAnswers().Count));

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

    private void DestroyButtons() => DestroyButtons(Buttons);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
