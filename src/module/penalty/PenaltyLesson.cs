using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Penalty;

/// <summary>
/// The swipe's first lesson: the first time a match starts (and again after "?"), a hand swipes up from the ball
/// over and over with one line of text, until the player's first shot. It takes no clicks, so the shot under it
/// works; it runs on the game clock, so it stands still while the match is paused.
/// </summary>
public sealed class PenaltyLesson : Component
{
    public PenaltyStage? Stage { get; set; }

    /// <summary>The lesson's root (hand and line), shown while it plays.</summary>
    public SceneObject? Lesson { get; set; }

    /// <summary>The hand, moved along the swipe.</summary>
    public UiRect? Hand { get; set; }

    /// <summary>Where the hand's swipe starts and ends, in reference pixels of its parent.</summary>
    public Vector2 From { get; set; } = new(0, -200);
    public Vector2 To { get; set; } = new(0, 40);

    /// <summary>One swipe, then a short rest.</summary>
    public float SwipeSeconds { get; set; } = 0.9f;
    public float RestSeconds { get; set; } = 0.5f;

    private bool asked;
    private bool playing;
    private float t;
    private int shotsAtStart;


    /// <summary>The "?" control: the lesson plays at the next match (or at once, in one).</summary>
    public void ShowAgain()
    {
        asked = true;
        Log.Info("penalty: lesson asked for again");
    }

    public override void OnFrame()
    {
        var m = Stage?.Manager;
        var running = m is { IsGameRunning: true } && Stage is { IsPaused: false };
        if (!playing)
        {
            var seen = Runtime.Settings().Player.Current.PenaltyLessonSeen;
            if (running && (asked || (!seen && m!.ShootScore == 0)))
            {
                Begin(m!);
            }
            return;
        }
        if (m is not { IsGameRunning: true } || m.ShootScore > shotsAtStart)
        {
            End();
            return;
        }
        // the pause menu and its question stand alone: the lesson waits behind them, hidden, and goes on after
        var paused = Stage is { IsPaused: true };
        if (Lesson is { } lesson && lesson.ActiveSelf == paused)
        {
            lesson.SetActive(!paused);
        }
        if (paused)
        {
            return;
        }
        t += Clock.DeltaTime;
        var cycle = SwipeSeconds + RestSeconds;
        var phase = t % cycle;
        var f = Math.Clamp(phase / SwipeSeconds, 0, 1);
        // eased, as a finger speeds up and slows down
        var eased = f * f * (3 - (2 * f));
        if (Hand is not null)
        {
            Hand.Position = Vector2.Lerp(From, To, eased);
            Hand.Opacity = phase <= SwipeSeconds ? 1 : 1 - ((phase - SwipeSeconds) / RestSeconds);
        }
    }

    private void Begin(BallManager m)
    {
        asked = false;
        playing = true;
        t = 0;
        shotsAtStart = m.ShootScore;
        Lesson?.SetActive(true);
        Log.Info("penalty: lesson shown");
    }

    private void End()
    {
        playing = false;
        Lesson?.SetActive(false);
        var store = Runtime.Settings().Player;
        if (!store.Current.PenaltyLessonSeen)
        {
            store.Change(s => s with { PenaltyLessonSeen = true });
        }
    }

    public override void OnDisabled()
    {
        if (playing)
        {
            End();
        }
    }
}
