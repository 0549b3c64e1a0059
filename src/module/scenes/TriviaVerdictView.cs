using System.Drawing;
using System.Numerics;
using Cancha.Module.Look;
using Cancha.Module.Trivia;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// Shows the trivia verdict that the question label holds: a right answer (and a won game) lands a green check,
/// a burst of confetti and the crowd's cheer; a wrong one (the game lost) a red cross. The label keeps its words,
/// so colour is never the only cue. The icon pops in over <see cref="Theme.TransitionSeconds"/>; the next key or
/// click lands it at once.
/// </summary>
public sealed class TriviaVerdictView : Component
{
    private const float ConfettiSeconds = 1.3f;
    private const float Gravity = -900;

    public Label? Question { get; set; }
    public Image? Icon { get; set; }
    public Sprite? Check { get; set; }
    public Sprite? Cross { get; set; }
    public SoundSource? Cheer { get; set; }
    public Image[] Confetti { get; set; } = [];

    private readonly Random random = new(23);
    private Vector2[] velocity = [];
    private string shownText = "";
    private float iconElapsed;
    private float confettiElapsed = ConfettiSeconds;

    /// <summary>What the screen shows now: none, right or wrong.</summary>
    public TriviaVerdict Verdict { get; private set; }

    public override void OnStarted()
    {
        velocity = new Vector2[Confetti.Length];
        Hide();
    }

    public override void OnFrame()
    {
        if (Question is null)
        {
            return;
        }
        if (Question.Text != shownText)
        {
            shownText = Question.Text;
            Show(VerdictOf(shownText));
        }
        Animate(Runtime.Input.AnyPressed ? float.MaxValue : Clock.RealFrameStep);
        Breathe();
    }

    /// <summary>While the answer is being checked, its words breathe gently, so the wait reads as work under way.</summary>
    private void Breathe()
    {
        if (Question?.Rect is not { } rect)
        {
            return;
        }
        var checking = shownText == TriviaInterface.Checking && !Theme.ReducedMotion(Runtime);
        rect.Opacity = checking ? 0.78f + (0.22f * MathF.Cos((float)(Clock.RealTime * Math.Tau / 1.2))) : 1;
    }

    public override void OnDisabled()
    {
        Hide();
        if (Question?.Rect is { } rect)
        {
            rect.Opacity = 1;
        }
    }

    /// <summary>The verdict a text of the question label stands for.</summary>
    public static TriviaVerdict VerdictOf(string text) =>
        // compared as values, not as constant patterns: the texts may come from the language's catalogue
        text == TriviaInterface.Right ? TriviaVerdict.Right
        : text == TriviaInterface.Won ? TriviaVerdict.Won
        : text == TriviaInterface.Lost ? TriviaVerdict.Wrong
        : TriviaVerdict.None;

    private void Show(TriviaVerdict verdict)
    {
        Verdict = verdict;
        if (Question is not null)
        {
            Question.Color = verdict switch
            {
                TriviaVerdict.Right => Theme.Success,
                TriviaVerdict.Won => Theme.Accent,
                TriviaVerdict.Wrong => Theme.Danger,
                _ => Theme.Ink,
            };
            Question.Bold = verdict != TriviaVerdict.None;
        }
        if (verdict == TriviaVerdict.None)
        {
            Hide();
            return;
        }
        var right = verdict != TriviaVerdict.Wrong;
        if (Icon is not null)
        {
            Icon.Sprite = right ? Check : Cross;
            Icon.Object.SetActive(Icon.Sprite is not null);
        }
        var still = Theme.ReducedMotion(Runtime);
        iconElapsed = still ? Theme.TransitionSeconds : 0;
        Animate(0);
        if (right)
        {
            // with reduced motion (Ajustes) the check and the cheer stay, the confetti does not fly
            if (!still)
            {
                Burst(verdict == TriviaVerdict.Won ? Confetti.Length : Confetti.Length / 2);
            }
            Cheer?.Play();
        }
    }

    private void Hide()
    {
        Icon?.Object.SetActive(false);
        foreach (var piece in Confetti)
        {
            piece.Object.SetActive(false);
        }
        confettiElapsed = ConfettiSeconds;
    }

    private void Burst(int count)
    {
        confettiElapsed = 0;
        Color[] colours = [Theme.Kovar.Primary, Theme.Kovar.Secondary, Theme.Planura.Primary, Theme.Ink, Theme.Accent, Theme.Success];
        for (var i = 0; i < Confetti.Length; i++)
        {
            var piece = Confetti[i];
            var on = i < count;
            piece.Object.SetActive(on);
            if (!on)
            {
                continue;
            }
            var angle = (float)((Math.PI / 2) + ((random.NextDouble() - 0.5) * 2.4));
            var speed = 380 + (float)(random.NextDouble() * 420);
            velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            piece.Color = colours[i % colours.Length];
            if (piece.Rect is { } r)
            {
                r.Position = Icon?.Rect?.Position ?? Vector2.Zero;
                r.Size = random.Next(2) == 0 ? new Vector2(10, 16) : new Vector2(16, 9);
            }
        }
    }

    private void Animate(float step)
    {
        if (Icon?.Rect is { } rect && (iconElapsed < Theme.TransitionSeconds || step == 0))
        {
            iconElapsed = Math.Min(Theme.TransitionSeconds, iconElapsed + step);
            var f = Theme.EaseOut(iconElapsed / Theme.TransitionSeconds);
            rect.Opacity = f;
            rect.Size = Vector2.One * TriviaLayout.VerdictSize * (0.6f + (0.4f * f));
        }
        if (confettiElapsed >= ConfettiSeconds)
        {
            return;
        }
        // the confetti is a flourish: a key or click does not cut it short, it only falls on its own time
        var dt = Math.Min(Clock.RealFrameStep, 0.05f);
        confettiElapsed += dt;
        var fade = 1 - Math.Clamp((confettiElapsed - (ConfettiSeconds * 0.6f)) / (ConfettiSeconds * 0.4f), 0, 1);
        for (var i = 0; i < Confetti.Length; i++)
        {
            var piece = Confetti[i];
            if (!piece.Object.ActiveSelf || piece.Rect is not { } r)
            {
                continue;
            }
            velocity[i] += new Vector2(-velocity[i].X * 1.2f * dt, Gravity * dt);
            r.Position += velocity[i] * dt;
            r.Opacity = fade;
            if (confettiElapsed >= ConfettiSeconds)
            {
                piece.Object.SetActive(false);
            }
        }
    }
}
